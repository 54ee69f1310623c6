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

    public void Save(string gameId, string player, int score, string ip, string userAgent)
    {
        lock (database.WriteGate)
        {
            using var connection = database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO scores (game_id, player, score, ip, ua, saved_utc)
                VALUES ($game, $player, $score, $ip, $ua, $saved)
                """;
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$player", player);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$ip", ip);
            command.Parameters.AddWithValue("$ua", userAgent);
            command.Parameters.AddWithValue("$saved", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The best rows, highest score first; of equal scores the one saved first ranks higher.</summary>
    public List<ScoreRow> Top(string gameId, int count)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT player, score FROM scores
            WHERE game_id = $game
            ORDER BY score DESC, id ASC
            LIMIT $count
            """;
        command.Parameters.AddWithValue("$game", gameId);
        command.Parameters.AddWithValue("$count", count);
        var rows = new List<ScoreRow>(count);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new ScoreRow(reader.GetString(0), reader.GetInt32(1)));
        }

        return rows;
    }

    public long Count(string gameId)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM scores WHERE game_id = $game";
        command.Parameters.AddWithValue("$game", gameId);
        return (long)command.ExecuteScalar()!;
    }
}
