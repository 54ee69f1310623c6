/*
 * Keeps one row per device id in the devices table and reads it back. StoreAsync inserts or
 * updates in a single statement while holding the database's write gate; FindAsync and CountAsync
 * only read and do not enter the gate. Each call opens its own connection and disposes it before
 * returning, so the store itself holds no state beyond the database reference.
 */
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
    public async Task StoreAsync(string deviceId, string radioId, string ip)
    {
        // Declared first and therefore disposed last: the gate is left only after the command and
        // connection are closed.
        using var gate = await database.EnterWriteAsync(CancellationToken.None);
        await using var connection = await database.OpenConnectionAsync();
        // In the update, excluded is the row just offered and devices the one stored. A second
        // upload thus turns uploads from 1 into 2, and first_seen_utc survives because the SET
        // list omits it.
        await using var command = Sql.Command(connection, null, """
            INSERT INTO devices (device_id, radio_id, ip, first_seen_utc, last_seen_utc, uploads)
            VALUES (@device, @radio, @ip, @now, @now, 1)
            ON CONFLICT (device_id) DO UPDATE SET
                radio_id = excluded.radio_id,
                ip = excluded.ip,
                last_seen_utc = excluded.last_seen_utc,
                uploads = devices.uploads + 1
            """);
        Sql.Add(command, "@device", deviceId);
        Sql.Add(command, "@radio", radioId);
        Sql.Add(command, "@ip", ip);
        // The column is text; the round-trip format in UTC has a fixed width, so comparing the
        // strings also compares the times.
        Sql.Add(command, "@now", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives null for an id that was never stored.
    /// </summary>
    public async Task<DeviceRecord?> FindAsync(string deviceId)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var command = Sql.Command(connection, null,
            "SELECT device_id, radio_id, ip, uploads FROM devices WHERE device_id = @device");
        Sql.Add(command, "@device", deviceId);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        // Columns are read by position, so this order must follow the SELECT list.
        return new DeviceRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    }

    public async Task<long> CountAsync()
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var command = Sql.Command(connection, null, "SELECT COUNT(*) FROM devices");
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}
