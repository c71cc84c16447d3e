using Microsoft.AspNetCore.Http;

namespace Spinara.Backend.Endpoints;

/// <summary>
/// The one check of every identifier that comes in (ids of devices, accounts, activities, bindings, SDK names),
/// from a body, a query or a route: at most <see cref="kMaxLength"/> characters and no control character. The
/// stores would keep some of these and not others (PostgreSQL has no U+0000 in text, and its indexes a length
/// limit), so both refuse them alike, before anything is looked up or stored.
/// </summary>
internal static class Identifiers
{
    /// <summary>Far above any id the game or its services make, far below what a database index holds.</summary>
    public const int kMaxLength = 256;

    /// <summary>What is wrong with the identifier <paramref name="name"/>, or null.</summary>
    public static string? Fault(string name, string? value)
    {
        if (value is null) return null;
        if (value.Length > kMaxLength) return $"{name} is longer than {kMaxLength} characters";
        foreach (var c in value)
            if (char.IsControl(c)) return $"{name} holds a control character";
        return null;
    }

    /// <summary>Answers a 400 in the envelope for the first identifier that fails; true when it did.</summary>
    public static async Task<bool> RefuseAsync(HttpContext ctx, params (string Name, string? Value)[] ids)
    {
        string? fault = null;
        foreach (var (name, value) in ids)
            if ((fault = Fault(name, value)) is not null) break;
        if (fault is null) return false;
        await Replies.Refuse(ctx, StatusCodes.Status400BadRequest, fault);
        return true;
    }
}
