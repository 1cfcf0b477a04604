namespace Lingmu.Server;

/// <summary>Tells the form reader's size-limit failures from malformed bodies; it throws the same type for both.</summary>
public static class FormErrors
{
    public static bool IsLimit(InvalidDataException e) => e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase);
}
