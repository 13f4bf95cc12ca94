/*
 * Selects the attribution environment; Sandbox is zero, hence the value before a start.
 */
namespace Platform.Sdk;

public enum EAttributionEnvironment
{
    Sandbox,
    Production,
}
