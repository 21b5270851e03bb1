namespace Kesh.DevServer;

/// <summary>The local servers, as named in messages.</summary>
public enum DevServerKind
{
    Update,
    Report,
    Game,
    Account,
}

/// <summary>A local server could not listen because another program holds its port.</summary>
public sealed class PortInUseException(DevServerKind server, int port, Exception inner)
    : IOException($"port {port} ({Name(server)}) is in use", inner)
{
    public DevServerKind Server { get; } = server;

    public int Port { get; } = port;

    public static string Name(DevServerKind server) => server switch
    {
        DevServerKind.Update => "update server",
        DevServerKind.Report => "report server",
        DevServerKind.Account => "account server",
        _ => "game server",
    };
}
