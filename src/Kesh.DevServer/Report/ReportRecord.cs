namespace Kesh.DevServer.Report;

/// <summary>
/// One report the server accepted, in arrival order (<see cref="Seq"/>). <see cref="V"/> tells the
/// kind: 2 a report point, 3 a download report, 4 a route report; members another kind carries are null.
/// <see cref="Device"/> is the model name as the device gave it (unescaped), <see cref="Tracert"/> the
/// route text (decoded from Base64).
/// </summary>
public sealed record ReportRecord(
    long Seq,
    int V,
    string Uuid,
    string Flag,
    string Network,
    string CurVer,
    long T,
    int? Point = null,
    string? Device = null,
    string? OsVer = null,
    string? UpdateVer = null,
    string? File = null,
    long? FileSize = null,
    long? DownloadSize = null,
    string? Tracert = null);
