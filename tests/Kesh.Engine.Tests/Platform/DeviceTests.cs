/*
 * Exercises Device and App, whose state is static and therefore outlives a single test.
 * DeviceTests points the data folder lookup at temporary folders through the option and two
 * environment variables, then reads paths, identifier and language codes back. Its Dispose
 * restores the variables before it resets the locations. AppTests swaps the launcher delegate for
 * a list, so opening an address records a ProcessStartInfo and starts no program. Both classes
 * keep a HeadlessHost alive for the length of each test.
 */
using System.Diagnostics;

namespace Kesh.Engine.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();
    /// <summary>
    /// Both variables are read before a test body can change them. A variable that was not set is
    /// saved as null, and setting null in Dispose removes it again.
    /// </summary>
    private readonly string? savedEnv = Environment.GetEnvironmentVariable(Device.DataEnvironmentVariable);
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Device.DataEnvironmentVariable, savedEnv);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        // The locations are reset only after the variables are back, so a folder looked up later
        // cannot come from this test's values.
        Device.ResetLocations();
        temp.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Data_folder_comes_from_the_option_then_the_environment_then_the_user_data_folder()
    {
        Environment.SetEnvironmentVariable(Device.DataEnvironmentVariable, temp.File("env"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("xdg"));

        // Both variables are set at this point, so the option has to win over them. The folder
        // does not exist beforehand, and the Exists check below shows that it gets created.
        Device.Configure(temp.File("option"));
        Assert.Equal(temp.File("option"), Device.persistentDataPath);
        Assert.True(Directory.Exists(temp.File("option")));

        // A null option means none was given, so the next source in the order, the environment
        // variable, decides.
        Device.Configure(null);
        Assert.Equal(temp.File("env"), Device.persistentDataPath);

        Environment.SetEnvironmentVariable(Device.DataEnvironmentVariable, null);
        Device.Configure(null);
        // With the first variable removed the XDG folder is next. It is shared between programs,
        // so "kesh" is appended to it, whereas the option and the first variable are used exactly
        // as given.
        if (OperatingSystem.IsLinux()) Assert.Equal(Path.Combine(temp.File("xdg"), "kesh"), Device.persistentDataPath);
    }

    [Fact]
    public void Content_folders_lie_beside_the_executable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "packaged"), Device.packagedAssetsPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "builtin"), Device.builtinPath);
    }

    [Fact]
    public void Device_identifier_is_kept_in_the_data_folder_and_a_damaged_one_is_replaced()
    {
        Device.Configure(temp.Path);
        var id = Device.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Dropping the locations and configuring the same folder again makes the second read start
        // over, so an equal id shows that it was kept in the folder.
        Device.ResetLocations();
        Device.Configure(temp.Path);
        Assert.Equal(id, Device.deviceUniqueIdentifier);

        // The id was already read from this folder. Configure alone, without a reset, must be
        // enough for the damaged text to be noticed.
        File.WriteAllText(temp.File(Device.DeviceIdFileName), "not an id");
        using var log = new RecordingLogSink();
        Device.Configure(temp.Path);
        var replaced = Device.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        // The replacement must also be written back, or each start would produce another id.
        Assert.Equal(replaced, File.ReadAllText(temp.File(Device.DeviceIdFileName)));
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains(Device.DeviceIdFileName));
    }

    /// <summary>
    /// Encoding and modifier suffixes do not count: "en_GB@euro" gives 10 just as "en_US.UTF-8"
    /// does. Chinese is split by region or script, so "zh_TW" and "zh-Hant-HK" give 41, "zh_CN" and
    /// "zh-Hans" give 40, and a bare "zh" gives 6. Names without a known language, the empty one
    /// included, give Unknown.
    /// </summary>
    [Theory]
    [InlineData("vi_VN.UTF-8", 39)]
    [InlineData("en_US.UTF-8", 10)]
    [InlineData("en_GB@euro", 10)]
    [InlineData("zh_CN.GB2312", 40)]
    [InlineData("zh-Hans", 40)]
    [InlineData("zh_TW.UTF-8", 41)]
    [InlineData("zh-Hant-HK", 41)]
    [InlineData("zh", 6)]
    [InlineData("fi_FI", 13)]
    [InlineData("nb_NO", 26)]
    [InlineData("ko_KR.UTF-8", 23)]
    [InlineData("he", 17)]
    [InlineData("C", SystemLanguages.Unknown)]
    [InlineData("C.UTF-8", SystemLanguages.Unknown)]
    [InlineData("POSIX", SystemLanguages.Unknown)]
    [InlineData("xx_YY", SystemLanguages.Unknown)]
    [InlineData("", SystemLanguages.Unknown)]
    public void Locale_names_map_to_language_codes(string locale, int code) =>
        Assert.Equal(code, SystemLanguages.FromLocaleName(locale));

    [Fact]
    public void Texts_are_filled()
    {
        Assert.False(string.IsNullOrWhiteSpace(Device.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(Device.operatingSystem));
        Assert.Contains(Device.platform, new[] { "linux", "windows", "macos" });
    }
}

public sealed class AppTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the replacement.
    /// </summary>
    private readonly Action<ProcessStartInfo> savedLauncher = App.Launcher;
    private readonly List<ProcessStartInfo> launched = [];

    public AppTests() => App.Launcher = launched.Add;

    public void Dispose()
    {
        App.Launcher = savedLauncher;
        host.Dispose();
    }

    [Fact]
    public void Quit_asks_the_loop_to_end()
    {
        App.Quit();
        Assert.True(EngineLoop.QuitRequested);
    }

    /// <summary>
    /// The space becomes %20 while "&amp;" and ";" stay as they are. That works because the address
    /// travels as one ArgumentList entry and no shell gets to split it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?x=1&y=2", "https://example.com/pay?x=1&y=2")]
    [InlineData("http://example.com/a b;c", "http://example.com/a%20b;c")]
    public void Web_addresses_open_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(App.OpenURL(url));
        var info = Assert.Single(launched);
        Assert.False(info.UseShellExecute);
        Assert.Equal(argument, Assert.Single(info.ArgumentList));
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("/usr/bin/gnome-calculator")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Anything_else_is_refused_with_a_log_line(string url)
    {
        using var log = new RecordingLogSink();
        Assert.False(App.OpenURL(url));
        // The return value alone would not show that nothing was started, so the recorded launches
        // are checked as well.
        Assert.Empty(launched);
        Assert.Contains(log.Messages(LogKind.Warning), m => m.Contains("OpenURL refused"));
    }
}
