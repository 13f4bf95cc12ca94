/*
 * Chooses whether a grid's columns, rows or neither are held to a set count.
 */
namespace Platform.UI;

public enum EGridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
