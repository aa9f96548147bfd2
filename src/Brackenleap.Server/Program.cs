using Brackenleap.Server;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"Brackenleap.Server: {e.Message}");
    Console.Error.Write(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(CommandLine.Usage);
    return 0;
}

try
{
    string dataDir = GameServer.PrepareDataDir(ServerSettings.DataDirOf(options));
    if (options.BackupTo is { } target)
        return await ServerCommands.BackupAsync(dataDir, target, options);
    if (options.RemoveName is { } name)
        return await ServerCommands.RemoveNameAsync(dataDir, name, options);

    // The folder is taken before the settings are read: two first starts must not both
    // generate secrets and each serve with its own.
    using var folderLock = DataFolderLock.Acquire(dataDir);
    var settings = ServerSettings.Load(options, Environment.GetEnvironmentVariable);
    foreach (string warning in settings.Warnings)
        Console.Error.WriteLine($"Brackenleap.Server: warning: {warning}");

    await using var server = await GameServer.StartAsync(settings, folderLock);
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
}
catch (SettingsException e)
{
    Console.Error.WriteLine($"Brackenleap.Server: {e.Message}");
    return 2;
}
catch (StartException e)
{
    Console.Error.WriteLine($"Brackenleap.Server: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // A file of the data folder the start could not read or write (settings.json, say).
    Console.Error.WriteLine($"Brackenleap.Server: {e.Message.ReplaceLineEndings(" ")}");
    return 1;
}
