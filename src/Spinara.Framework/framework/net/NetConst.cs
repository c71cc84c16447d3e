namespace Velbo;

/// <summary>Constants of the backend protocol's replies.</summary>
public static class NetConst
{
    /// <summary>The "code" of a reply that succeeded.</summary>
    public const int kResponseSuccess = 0;
}
