namespace Platform;

/// <summary>What stands at a path where the game keeps one of its files.</summary>
public enum EDataFileKind
{
    /// <summary>Nothing: the file is made when first written.</summary>
    Missing,

    /// <summary>A regular file, or a link to one.</summary>
    Regular,

    /// <summary>A link whose target does not exist.</summary>
    DanglingLink,

    /// <summary>A FIFO, device, socket or folder (or a link to one): never read, written through or replaced.</summary>
    NotRegular,
}
