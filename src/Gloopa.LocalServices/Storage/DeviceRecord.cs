namespace Gloopa.LocalServices.Storage;

/// <summary>What the identity service knows about one advertising identifier.</summary>
internal readonly record struct DeviceRecord(string DeviceId, string RadioId, string Ip, long Uploads);
