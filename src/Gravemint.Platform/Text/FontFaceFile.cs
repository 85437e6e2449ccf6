namespace Gravemint.Platform.Text;

/// <summary>One face of a font file: its path and its index in a collection (0 for a plain font file).</summary>
public sealed record FontFaceFile(string Path, int Index)
{
    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";
}
