using System.Diagnostics.CodeAnalysis;

namespace Lingmu.Engine.Net;

/// <summary>A backend call's outcome: a value, or an error saying why not. Calls never throw for a failed exchange.</summary>
public readonly record struct BackendResult<T>
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }

    public BackendError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Success => Error is null;

    public static BackendResult<T> Ok(T value) => new(value, null);

    public static BackendResult<T> Fail(BackendError error) => new(default, error);
}
