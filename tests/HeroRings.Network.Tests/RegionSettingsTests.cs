using HeroRings.Network.Client;

namespace HeroRings.Network.Tests;

public sealed class RegionSettingsTests
{
    [Fact]
    public void Every_region_maps_to_the_local_standard_endpoint_by_default()
    {
        var settings = new RegionSettings();
        Assert.Equal(("127.0.0.1", 5055), settings.Resolve("eu"));
        Assert.Equal(("127.0.0.1", 5055), settings.Resolve("canada"));
    }

    [Fact]
    public void A_settings_text_names_endpoints_per_region_and_a_default()
    {
        var settings = RegionSettings.Parse("eu=10.0.0.5:6000; US = 10.0.0.6:6001; *=127.0.0.1:7000");
        Assert.Equal(("10.0.0.5", 6000), settings.Resolve("EU"));
        Assert.Equal(("10.0.0.6", 6001), settings.Resolve("us"));
        Assert.Equal(("127.0.0.1", 7000), settings.Resolve("jp"));
    }

    [Theory]
    [InlineData("eu")]
    [InlineData("eu=10.0.0.5")]
    [InlineData("eu=example.org:5055")]
    [InlineData("eu=10.0.0.5:0")]
    [InlineData("eu=10.0.0.5:70000")]
    [InlineData("=10.0.0.5:5055")]
    public void A_wrong_entry_is_refused_naming_it(string text)
    {
        var e = Assert.Throws<FormatException>(() => RegionSettings.Parse(text));
        Assert.Contains(text.Trim(), e.Message);
    }
}
