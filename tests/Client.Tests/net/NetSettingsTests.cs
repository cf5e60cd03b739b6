/*
 * Checks how NetSettings.FromServerSetting splits an address setting into address and port, and
 * which texts it refuses.
 */
using QZ.Client.net;

namespace QZ.Client.Tests.net;

public sealed class NetSettingsTests
{
    /// <summary>
    /// Without a port 8686 is used, and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8686", "127.0.0.1", 8686)]
    [InlineData("10.1.2.3", "10.1.2.3", 8686)]
    [InlineData(" 192.168.0.9:9000 ", "192.168.0.9", 9000)]
    public void ServerSettingGivesAddressAndPort(string text, string address, int port)
    {
        var settings = NetSettings.FromServerSetting(text);

        Assert.Equal((address, port), (settings.ServerAddress, settings.ServerPort));
    }

    /// <summary>
    /// Host names, IPv6, the short form 127.1 and ports 0, -1 and 65536 are refused. The message
    /// must name the setting, so that a user can find it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("localhost:8686")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:-1")]
    [InlineData("127.1")]
    [InlineData("::1")]
    [InlineData("127.0.0.1:86:86")]
    public void MalformedServerSettingIsRefusedWithItsName(string text)
    {
        var error = Assert.Throws<FormatException>(() => NetSettings.FromServerSetting(text));

        Assert.Contains("Server:Address", error.Message);
    }
}
