/*
 * Covers KeyVData as JSON text: a record survives ToJson and Parse, and a damaged one raises a
 * FormatException that names the fault.
 */
using Kesh.Shell.Core;

namespace Kesh.Shell.Tests.Crypto;

public class KeyVDataTests
{
    [Fact]
    public void Key_record_round_trips_through_its_text()
    {
        var data = new KeyVData { KEY = new byte[32], IV = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray(), version = "3" };
        var back = KeyVData.Parse(data.ToJson());
        Assert.Equal(data.KEY, back.KEY);
        Assert.Equal(data.IV, back.IV);
        Assert.Equal("3", back.version);
    }

    /// <summary>
    /// Each row spoils one field and keeps any other valid, so the message can only come from that
    /// field. "AAAA" is proper Base64 but decodes to 3 bytes, which fails the length check instead.
    /// </summary>
    [Theory]
    [InlineData("""{"IV":"AAAAAAAAAAAAAAAAAAAAAA=="}""", "needs the texts")]
    [InlineData("""{"KEY":"AAAA","IV":"AAAAAAAAAAAAAAAAAAAAAA=="}""", "key must be 16, 24 or 32 bytes")]
    [InlineData("""{"KEY":"AAAAAAAAAAAAAAAAAAAAAA==","IV":"AAAA"}""", "IV must be 16 bytes")]
    [InlineData("""{"KEY":"@@","IV":"AAAAAAAAAAAAAAAAAAAAAA=="}""", "\"des\" KEY is not Base64 text")]
    [InlineData("""{"KEY":"AAAAAAAAAAAAAAAAAAAAAA==","IV":"%%"}""", "\"des\" IV is not Base64 text")]
    public void Damaged_key_records_are_refused_with_a_clear_error(string json, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => KeyVData.Parse(json));
        Assert.Contains(fragment, e.Message);
    }
}
