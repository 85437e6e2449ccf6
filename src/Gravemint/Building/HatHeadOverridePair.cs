namespace Gravemint.Building;

/// <summary>A head picture and the one to show instead while a hat is worn on it.</summary>
public sealed record HatHeadOverridePair(string HeadOriginal, string HeadHat);
