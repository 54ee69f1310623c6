using System.Globalization;

namespace Gloopa.LocalServices.Storage;

/// <summary>The online top-score lists, one per game id.</summary>
internal sealed class ScoreStore
{
    private readonly ServicesDatabase database;

    public ScoreStore(ServicesDatabase database)
    {
        this.database = database;
    }

    /// <summary>
    /// Saves one row. It is not cancelled when the caller hangs up: once the statement is sent, the row is
    /// either whole or absent, never half an upload.
    /// </summary>
    public async Task SaveAsync(string gameId, string player, int score, string ip, string userAgent)
    {
        using var gate = await database.EnterWriteAsync(CancellationToken.None);
        await using var connection = await database.OpenConnectionAsync();
        await using var command = Sql.Command(connection, null, """
            INSERT INTO scores (game_id, player, score, ip, ua, saved_utc)
            VALUES (@game, @player, @score, @ip, @ua, @saved)
            """);
        Sql.Add(command, "@game", gameId);
        Sql.Add(command, "@player", player);
        Sql.Add(command, "@score", score);
        Sql.Add(command, "@ip", ip);
        Sql.Add(command, "@ua", userAgent);
        Sql.Add(command, "@saved", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The best rows, highest score first; of equal scores the one saved first ranks higher.</summary>
    public async Task<List<ScoreRow>> TopAsync(string gameId, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancellationToken);
        // Served by the index scores_by_rank (game_id, score DESC, id): the first rows of the index are the answer.
        await using var command = Sql.Command(connection, null, """
            SELECT player, score FROM scores
            WHERE game_id = @game
            ORDER BY score DESC, id ASC
            LIMIT @count
            """);
        Sql.Add(command, "@game", gameId);
        Sql.Add(command, "@count", count);
        var rows = new List<ScoreRow>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new ScoreRow(reader.GetString(0), reader.GetInt32(1)));
        }

        return rows;
    }

    public async Task<long> CountAsync(string gameId)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var command = Sql.Command(connection, null, "SELECT COUNT(*) FROM scores WHERE game_id = @game");
        Sql.Add(command, "@game", gameId);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}
