namespace Gravemint.Platform.Art;

/// <summary>One picture on the contact sheet: its label (the asset path), its raster, and why it is broken if it is.</summary>
public sealed record ContactSheetEntry(string Label, ArtRaster Raster, string? Error = null);
