namespace Gravemint.Bench;

/// <summary>Benchmarks print "name: value unit" lines. Usage: Gravemint.Bench NAME</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Gravemint.Bench NAME");
        return 2;
    }
}
