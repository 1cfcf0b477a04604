using System.Globalization;
using Lingmu.Server.Accounts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Lingmu.Server.Social;

/// <summary>Reads the form posts of the social and payment endpoints, with clear errors for bad input.</summary>
public static class FormFields
{
    /// <summary>Room for the longest message in UTF-8, form-escaped, plus the other fields.</summary>
    public const int MaxFormBytes = 32 * 1024;

    public static async Task<(IFormCollection? Form, ProblemHttpResult? Error)> ReadAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
            return (null, ApiErrors.Result(415, "unsupported_media_type", "Send the fields as a form (application/x-www-form-urlencoded)."));
        if (ctx.Request.ContentLength > MaxFormBytes)
            return (null, ApiErrors.Result(413, "too_large", "The form is too large."));
        try
        {
            var options = new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = MaxFormBytes, KeyLengthLimit = 64, ValueCountLimit = 16 };
            return (await ctx.Request.ReadFormAsync(options, ctx.RequestAborted), null);
        }
        catch (InvalidDataException)
        {
            return (null, ApiErrors.Result(400, "bad_request", "The form is malformed or too large."));
        }
    }

    /// <summary>
    /// A field naming the account the request acts for: it must be the session's own account.
    /// Someone else's id is refused (403): nobody acts for another account.
    /// </summary>
    public static ProblemHttpResult? Self(IFormCollection form, string field, SessionAccount me)
    {
        var (id, error) = Id(form, field);
        if (error is not null)
            return error;
        return id == me.PlayerId
            ? null
            : ApiErrors.Result(403, "not_yourself", $"\"{field}\" names another account; a session acts only for its own account.");
    }

    /// <summary>A required 32-bit account id.</summary>
    public static (int Id, ProblemHttpResult? Error) Id(IFormCollection form, string field)
    {
        var text = form[field].ToString();
        if (text.Length == 0)
            return (0, ApiErrors.Result(400, "missing_field", $"The form field \"{field}\" is required."));
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            return (0, ApiErrors.Result(400, "bad_field", $"\"{field}\" must be a whole number."));
        return (id, null);
    }

    /// <summary>A required text of 1 to <paramref name="max"/> UTF-16 units, kept exactly as sent.</summary>
    public static (string Text, ProblemHttpResult? Error) Text(IFormCollection form, string field, int max)
    {
        var values = form[field];
        var text = values.Count == 1 ? values[0] ?? "" : "";
        if (text.Length == 0 || string.IsNullOrWhiteSpace(text))
            return ("", ApiErrors.Result(400, "missing_field", $"The form field \"{field}\" must hold some text."));
        if (text.Length > max)
            return ("", ApiErrors.Result(400, "too_long", $"\"{field}\" holds at most {max} characters."));
        return (text, null);
    }
}
