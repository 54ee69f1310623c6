/*
 * Tests the address echo at /ipAddress and the device upload at /store-device-id, using the store
 * that a derived class passes to the constructor. Each test starts its own services. The upload
 * tests post form fields over HTTP, check the status, then look into Host.Devices to see what was
 * really stored.
 */
using System.Net;

namespace Gloopa.LocalServices.Tests;

/// <summary>Run against each store by the classes in StoreVariants.</summary>
public abstract class IdentityTests(Store store)
{
    [Fact]
    public async Task IpEchoAnswersTheCallersAddressInTheLayoutTheAddressCutReads()
    {
        await using var services = await RunningServices.StartAsync(store);

        var body = await services.Client.GetStringAsync("/ipAddress");

        Assert.Equal("{\"ip\":\"127.0.0.1\"}", body);
        Assert.Equal("127.0.0.1", ClientCuts.Address(body, droppedAtEnd: 2));
    }

    [Fact]
    public async Task DeviceIdUploadIsStoredAndAnsweredWithTheAddress()
    {
        await using var services = await RunningServices.StartAsync(store);

        using var first = await services.PostFormAsync("/store-device-id", ("radio_id", "9999"), ("device_id", "6f1c-ad-id"));
        var body = await first.Content.ReadAsStringAsync();
        // The same pair again: a repeat must raise Uploads to 2 on the existing record and leave
        // the device count at 1.
        using var second = await services.PostFormAsync("/store-device-id", ("radio_id", "9999"), ("device_id", "6f1c-ad-id"));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal("{\"ip\":\"127.0.0.1\"}", body);

        // The upload's cut drops one closing character only, so the client keeps the closing quote.
        Assert.Equal("127.0.0.1\"", ClientCuts.Address(body, droppedAtEnd: 1));

        var stored = await services.Host.Devices.FindAsync("6f1c-ad-id");
        Assert.NotNull(stored);
        Assert.Equal("9999", stored.Value.RadioId);
        Assert.Equal("127.0.0.1", stored.Value.Ip);
        Assert.Equal(2, stored.Value.Uploads);
        Assert.Equal(1, await services.Host.Devices.CountAsync());
    }

    /// <summary>
    /// A null means the field isn't sent at all, while an empty string is sent as an empty value.
    /// The other rows spoil the content: a letter within the radio id, a line feed within the
    /// device id.
    /// </summary>
    [Theory]
    [InlineData("9999", "")]
    [InlineData(null, "some-id")]
    [InlineData("99x9", "some-id")]
    [InlineData("9999", null)]
    [InlineData("9999", "line\nfeed")]
    public async Task DeviceIdUploadThatDoesNotFitIsRefusedAndNothingStored(string? radioId, string? deviceId)
    {
        await using var services = await RunningServices.StartAsync(store);
        var fields = new List<(string, string)>();
        if (radioId is not null)
        {
            fields.Add(("radio_id", radioId));
        }

        if (deviceId is not null)
        {
            fields.Add(("device_id", deviceId));
        }

        using var response = await services.PostFormAsync("/store-device-id", fields.ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Counts the whole store, so a record kept under some altered id would be noticed too.
        Assert.Equal(0, await services.Host.Devices.CountAsync());
    }

    [Fact]
    public async Task DeviceIdWithQuotesAndSqlTextIsStoredAsPlainText()
    {
        await using var services = await RunningServices.StartAsync(store);
        // Spliced into a command, this text would close the SQL literal and add a second
        // statement. FindAsync receives the same text, so saving and lookup must both treat it as
        // a plain value.
        const string hostile = "x'); DROP TABLE devices; --\"";

        using var response = await services.PostFormAsync("/store-device-id", ("radio_id", "9999"), ("device_id", hostile));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(hostile, (await services.Host.Devices.FindAsync(hostile))?.DeviceId);
    }
}
