/*
 * Pins down how GameUtil.setSavePointData builds the next record from a point number and the text
 * stored under SavePointKey. The call only returns text and stores nothing, so a test that needs a
 * later state writes it to the store itself. Each test opens its own ShellTestEnv, which supplies
 * the device id and a new store.
 */
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Tests.Boot;

public class SavePointTests
{
    [Fact]
    public void First_record_holds_the_device_id_and_the_point()
    {
        using var env = new ShellTestEnv();
        Assert.Equal("""{"uuid":"device-42","100":1}""", GameUtil.setSavePointData(100));
        Assert.False(SettingsStore.HasKey(GameUtil.SavePointKey));
    }

    [Fact]
    public void Delivered_points_answer_empty_and_new_ones_go_at_the_end()
    {
        using var env = new ShellTestEnv();
        SettingsStore.SetString(GameUtil.SavePointKey, """{"uuid":"device-42","100":1}""");
        Assert.Equal("", GameUtil.setSavePointData(100));
        Assert.Equal("""{"uuid":"device-42","100":1,"110":1}""", GameUtil.setSavePointData(110));
        // The 110 record returned above was not kept; storing it here is what lets 120 follow 110.
        SettingsStore.SetString(GameUtil.SavePointKey, GameUtil.setSavePointData(110));
        Assert.Equal("""{"uuid":"device-42","100":1,"110":1,"120":1}""", GameUtil.setSavePointData(120));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void Damaged_record_is_started_afresh_with_a_warning(string stored)
    {
        using var env = new ShellTestEnv();
        using var log = new RecordingLogSink();
        SettingsStore.SetString(GameUtil.SavePointKey, stored);
        Assert.Equal("""{"uuid":"device-42","130":1}""", GameUtil.setSavePointData(130));
        Assert.Single(log.Messages(LogKind.Warning));
    }
}
