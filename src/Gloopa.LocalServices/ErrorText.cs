namespace Gloopa.LocalServices;

/// <summary>Errors written for people: start-up refusals and log lines are one line each.</summary>
internal static class ErrorText
{
    /// <summary>The message of an error and of the errors inside it, on one line, for start-up refusals and log lines.</summary>
    public static string OneLine(Exception error)
    {
        var text = error.Message;
        for (var inner = error.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += ": " + inner.Message;
            }
        }

        return text.ReplaceLineEndings(" ").Trim();
    }
}
