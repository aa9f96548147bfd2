using Brackenleap.Server;

CommandLine options;
ServerSettings settings;
try
{
    options = CommandLine.Parse(args);
    if (options.ShowHelp)
    {
        Console.Write(CommandLine.Usage);
        return 0;
    }
    settings = ServerSettings.Load(options, Environment.GetEnvironmentVariable);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"Brackenleap.Server: {e.Message}");
    Console.Error.Write(CommandLine.Usage);
    return 2;
}

foreach (string warning in settings.Warnings)
    Console.Error.WriteLine($"Brackenleap.Server: warning: {warning}");

await using var server = await GameServer.StartAsync(settings);
Console.WriteLine($"Thistlehop game server listening on {server.BaseAddress}");
Console.WriteLine($"Data folder: {settings.DataDir}");
// The game's base address setting is the host and folders without the scheme.
Console.WriteLine($"Game base address: {server.BaseAddress.Authority}/");
if (server.CertificatePemPath is { } pem)
    Console.WriteLine($"Certificate for the game to trust: {pem}{(server.CertificateCreated ? " (new: the game must be given this file)" : "")}");
else
    Console.WriteLine("Plain HTTP: put a TLS proxy in front before players connect.");
await server.WaitForShutdownAsync();
return 0;
