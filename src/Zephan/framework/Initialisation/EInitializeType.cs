namespace TolvarEngine;

/// <summary>When a self-initialising component sets itself up.</summary>
public enum EInitializeType
{
    AWAKE = 0,
    START = 1,
    MANUAL = 2,
    INIT_FACADE = 3,
}
