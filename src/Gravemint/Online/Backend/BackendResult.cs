namespace Gravemint.Online.Backend;

/// <summary>How a call to the game server ended: its answer, or why there is none.</summary>
public sealed record BackendResult<T>(bool Ok, T? Value, int Status, string Error)
{
    public static BackendResult<T> Success(T? value, int status) => new(true, value, status, "");

    public static BackendResult<T> Failure(int status, string error) => new(false, default, status, error);
}
