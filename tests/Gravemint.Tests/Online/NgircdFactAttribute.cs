namespace Gravemint.Tests.Online;

/// <summary>
/// A test that needs the real IRC server. On a developer's machine without ngircd it is skipped with a note
/// on how to get it; on CI (where .ci/run installs it) a missing server fails the test instead.
/// </summary>
public sealed class NgircdFactAttribute : FactAttribute
{
    public NgircdFactAttribute()
    {
        if (!NgircdServer.Installed && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "ngircd is not installed (apt-get install ngircd; .ci/run installs it on CI)";
        }
    }
}
