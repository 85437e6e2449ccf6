namespace Gravemint.Platform.Storage;

/// <summary>What a name in a folder stands for.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    NamedPipe,
    Device,
    Socket,
    Other,
}
