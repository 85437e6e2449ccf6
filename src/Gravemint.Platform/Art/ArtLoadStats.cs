namespace Gravemint.Platform.Art;

/// <summary>What one load of the whole art folder did.</summary>
public readonly record struct ArtLoadStats(
    int Pictures,
    int FromCache,
    int Rasterised,
    int Broken,
    int AtlasPages,
    int StandaloneTextures,
    int OnDemand,
    int DrawingInBackground,
    long PixelBytes,
    TimeSpan LoadTime,
    TimeSpan PackTime,
    TimeSpan UploadTime);
