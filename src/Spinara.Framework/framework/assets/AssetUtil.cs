namespace Velbo;

/// <summary>Bundle names and path pieces of resource paths ("Modules/Hall", "Sounds/click.mp3").</summary>
public static class AssetUtil
{
    /// <summary>"Modules/Hall" → "modules_hall.ab", "Sounds/click.mp3" → "sounds_click.ab",
    /// "USprites/Common/coin.png" → "usprites_coin.ab" (a child folder counts only when the child path has no ".").</summary>
    public static string GetAbName(string pPath)
    {
        var game = GetGamePath(pPath);
        var top = GetGameDir(game);
        var childDir = GetChildDir(game);
        string baseName;
        if (childDir.Length > 0) baseName = top + "_" + childDir;
        else if (game.Contains('.')) baseName = top + "_" + Path.GetFileNameWithoutExtension(game);
        else baseName = top;
        return baseName.ToLowerInvariant() + GameConst.kAbExtension;
    }

    /// <summary>The path with "/" separators, without the resource root and a leading "/".</summary>
    public static string GetGamePath(string pPath)
    {
        var p = pPath.Replace('\\', '/');
        if (p.StartsWith(GamePath.kResRoot, StringComparison.Ordinal)) p = p[GamePath.kResRoot.Length..];
        return p.TrimStart('/');
    }

    /// <summary>The top folder: up to the first "/", or the whole game path without a trailing "/".</summary>
    public static string GetGameDir(string pPath)
    {
        var game = GetGamePath(pPath);
        var slash = game.IndexOf('/');
        return slash < 0 ? game.TrimEnd('/') : game[..slash];
    }

    /// <summary>What follows the top folder; empty when there is none.</summary>
    public static string GetChildPath(string pPath)
    {
        var game = GetGamePath(pPath);
        var slash = game.IndexOf('/');
        return slash < 0 ? "" : game[(slash + 1)..].TrimStart('/');
    }

    /// <summary>The folder under the top folder; empty when the child path is empty or names a file (has a ".").</summary>
    public static string GetChildDir(string pPath)
    {
        var child = GetChildPath(pPath);
        if (child.Length == 0 || child.Contains('.')) return "";
        var slash = child.IndexOf('/');
        return slash < 0 ? child : child[..slash];
    }

    public static PackType GetPackType(string pPath)
    {
        var top = GetGameDir(pPath);
        if (AssetConfig.asset.TryGetValue(top, out var type)) return type;
        return AssetConfig.lua.TryGetValue(top, out type) ? type : PackType.None;
    }
}
