using System.Net;
using System.Text;
using Gloopa.LocalServices.Layout;
using Gloopa.LocalServices.Validation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>
/// The device-identity service: echoes the caller's address and keeps the advertising ids the game uploads.
/// Both answer {"ip":"ADDRESS"} and nothing else; the game takes the text after the first ":" less its first
/// character and its last two (echo) or last one (upload) characters.
/// </summary>
internal static class IdentityEndpoints
{
    private const int MaxDeviceIdLength = 128;

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapGet("/ipAddress", (HttpContext context) => Answers.Json(AddressAnswer(context)));
        app.MapPost("/store-device-id", (HttpRequest request) => StoreDeviceIdAsync(request.HttpContext, state));
    }

    private static async Task<IResult> StoreDeviceIdAsync(HttpContext context, ServiceState state)
    {
        var form = await Answers.ReadFormAsync(context.Request);
        if (form is null)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "expected a url-encoded form");
        }

        var radioId = FormFields.Read(form, "radio_id", 16, out var error);
        if (radioId is null || radioId.Length == 0 || !radioId.All(char.IsAsciiDigit))
        {
            return Reject(state, error ?? "radio_id must be digits");
        }

        var deviceId = FormFields.Read(form, "device_id", MaxDeviceIdLength, out error);
        if (deviceId is null || deviceId.Length == 0)
        {
            // The game uploads even before the platform gave it an id; an empty id identifies nothing.
            return Reject(state, error ?? "device_id is empty");
        }

        var ip = CallerAddress(context);
        await state.Devices.StoreAsync(deviceId, radioId, ip);
        return Answers.Json(AddressAnswer(context));
    }

    private static IResult Reject(ServiceState state, string error)
    {
        state.Logger.LogInformation("local services: device id upload refused: {Error}", error);
        return Answers.Error(StatusCodes.Status400BadRequest, error);
    }

    private static string AddressAnswer(HttpContext context)
    {
        var builder = new StringBuilder(32);
        builder.Append("{\"ip\":\"");
        JsonText.AppendEscaped(builder, CallerAddress(context));
        builder.Append("\"}");
        return builder.ToString();
    }

    /// <summary>The caller's address as text, an IPv4 address mapped into IPv6 written as IPv4.</summary>
    public static string CallerAddress(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return string.Empty;
        }

        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
