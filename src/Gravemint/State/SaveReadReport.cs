namespace Gravemint.State;

/// <summary>What a read of a save found besides the data: fields the file lacked and members it had that no field matches.</summary>
public sealed class SaveReadReport
{
    /// <summary>Paths of the fields the file lacked; they kept their creation values.</summary>
    public List<string> Missing { get; } = new();

    /// <summary>Paths of the members the file had that no field matches; they were ignored.</summary>
    public List<string> Unknown { get; } = new();
}
