/*
 * Selects whether an image draws whole or cut to its fill amount.
 */
namespace Platform.UI;

public enum EImageType
{
    Simple,
    Filled,
}
