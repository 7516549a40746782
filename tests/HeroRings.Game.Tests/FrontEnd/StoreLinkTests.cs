/*
 * Tests the addresses that StoreLinks builds from store settings and the ArgumentException it
 * throws when a field cannot be used. No world or scene is needed: the tests call it directly with
 * a changed copy of a valid set or with a partly filled one. The exception's ParamName has to name
 * the setting at fault.
 */
using HeroRings.Game.Rooms.Settings;

namespace HeroRings.Game.Tests.FrontEnd;

public class StoreLinkTests
{
    private static readonly StoreSettings Good = FrontEndWorld.Stores;

    [Theory]
    [InlineData("com.example.herorings", "id=com.example.herorings")]
    [InlineData("a&mt=1#frag", "id=a%26mt%3D1%23frag")]
    [InlineData("x y/z?", "id=x%20y%2Fz%3F")]
    [InlineData("é", "id=%C3%A9")]
    public void The_package_id_is_escaped_into_the_query(string packageId, string query)
    {
        // Parsing the link shows where an unescaped character would end up: a raw & would add a
        // parameter and a raw # would start a fragment. The query must therefore match whole and
        // the fragment stay empty.
        var url = new Uri(StoreLinks.Android(Good with { PackageId = packageId }));
        Assert.Equal("play.example.com", url.Host);
        Assert.Equal(StoreLinks.AndroidPath, url.AbsolutePath);
        Assert.Equal("?" + query, url.Query);
        Assert.Empty(url.Fragment);
    }

    [Fact]
    public void An_ip_address_host_makes_a_well_formed_link()
    {
        // An IPv6 address needs brackets in a URL, because its colons would otherwise be taken for
        // a port separator. IPv4 goes in unchanged.
        Assert.Equal("https://[::1]/store/apps/details?id=com.example.herorings", StoreLinks.Android(Good with { AndroidHost = "::1" }));
        Assert.Equal("https://10.0.0.2/store/apps/details?id=com.example.herorings", StoreLinks.Android(Good with { AndroidHost = "10.0.0.2" }));
    }

    [Theory]
    [InlineData("", nameof(StoreSettings.AppStoreId))]
    [InlineData("12a4", nameof(StoreSettings.AppStoreId))]
    [InlineData("12&mt=1", nameof(StoreSettings.AppStoreId))]
    public void The_ios_store_id_must_be_a_number(string id, string field)
    {
        var ex = Assert.Throws<ArgumentException>(() => StoreLinks.Ios(Good with { AppStoreId = id }));
        Assert.Equal(field, ex.ParamName);
    }

    [Fact]
    public void Each_link_needs_only_its_own_store_filled()
    {
        var androidOnly = new StoreSettings { AndroidHost = "play.example.com", PackageId = "p" };
        Assert.Equal("https://play.example.com/store/apps/details?id=p", StoreLinks.Android(androidOnly));
        Assert.Equal(nameof(StoreSettings.IosHost), Assert.Throws<ArgumentException>(() => StoreLinks.Ios(androidOnly)).ParamName);
        // Validate wants the iOS fields as well, so it refuses a set that is good enough for the
        // Android link.
        Assert.Equal(nameof(StoreSettings.IosHost), Assert.Throws<ArgumentException>(androidOnly.Validate).ParamName);
        // A lone space counts as missing and is not escaped into the link.
        Assert.Equal(nameof(StoreSettings.PackageId), Assert.Throws<ArgumentException>(() => StoreLinks.Android(Good with { PackageId = " " })).ParamName);
    }
}
