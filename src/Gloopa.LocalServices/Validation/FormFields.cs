using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Validation;

/// <summary>Reads single-valued form fields and says plainly what is wrong with one that does not fit.</summary>
internal static class FormFields
{
    /// <summary>The field's one value, or an error when it is missing, repeated, too long or holds control characters.</summary>
    public static string? Read(IFormCollection form, string name, int maxLength, out string? error)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
        {
            error = $"field {name} is missing";
            return null;
        }

        if (values.Count > 1)
        {
            error = $"field {name} is given more than once";
            return null;
        }

        var value = values[0] ?? string.Empty;
        if (value.Length > maxLength)
        {
            error = $"field {name} is longer than {maxLength} characters";
            return null;
        }

        for (var i = 0; i < value.Length; i++)
        {
            if (char.IsControl(value[i]))
            {
                error = $"field {name} holds a control character";
                return null;
            }
        }

        error = null;
        return value;
    }
}
