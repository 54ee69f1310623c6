using System.Globalization;

namespace Gloopa.LocalServices.Storage;

/// <summary>The device ids the game reports, with the address each last came from.</summary>
internal sealed class DeviceStore
{
    private readonly ServicesDatabase database;

    public DeviceStore(ServicesDatabase database)
    {
        this.database = database;
    }

    /// <summary>Records an upload; a device seen before keeps its first-seen time and counts one more upload.</summary>
    public void Store(string deviceId, string radioId, string ip)
    {
        lock (database.WriteGate)
        {
            var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            using var connection = database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO devices (device_id, radio_id, ip, first_seen_utc, last_seen_utc, uploads)
                VALUES ($device, $radio, $ip, $now, $now, 1)
                ON CONFLICT (device_id) DO UPDATE SET
                    radio_id = excluded.radio_id,
                    ip = excluded.ip,
                    last_seen_utc = excluded.last_seen_utc,
                    uploads = uploads + 1
                """;
            command.Parameters.AddWithValue("$device", deviceId);
            command.Parameters.AddWithValue("$radio", radioId);
            command.Parameters.AddWithValue("$ip", ip);
            command.Parameters.AddWithValue("$now", now);
            command.ExecuteNonQuery();
        }
    }

    public DeviceRecord? Find(string deviceId)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id, radio_id, ip, uploads FROM devices WHERE device_id = $device";
        command.Parameters.AddWithValue("$device", deviceId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new DeviceRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    }

    public long Count()
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM devices";
        return (long)command.ExecuteScalar()!;
    }
}
