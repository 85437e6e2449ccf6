using Gravemint.Online.Chat;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Online;

/// <summary>The chat token's own file: readable by the player alone, emptied by an empty token.</summary>
public sealed class StreamTokenStoreTests
{
    [Fact]
    public void The_token_is_kept_owner_only_apart_from_the_options_and_an_empty_one_removes_the_file()
    {
        using var folder = new TempFolder();
        Assert.Equal("", StreamTokenStore.Read(folder.Path));
        Assert.True(StreamTokenStore.Write(folder.Path, "s3cret"));
        string path = StreamTokenStore.PathIn(folder.Path);
        Assert.Equal("s3cret", StreamTokenStore.Read(folder.Path));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.True(StreamTokenStore.Write(folder.Path, ""));
        Assert.False(File.Exists(path));
    }
}
