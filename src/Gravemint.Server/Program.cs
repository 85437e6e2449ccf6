/*
 * Runs the server until shutdown; expected startup failures print one line and exit with 1.
 */
using Gravemint.Server;

try
{
    var app = await ServerApp.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or InvalidDataException or System.Data.Common.DbException or IOException)
{
    Console.Error.WriteLine("Gravemint server: " + e.Message);
    return 1;
}
