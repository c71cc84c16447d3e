using System.Globalization;
using Spinara.Host;

namespace Velbo.Kit;

/// <summary>Rich-text wrappers understood by the host's text renderer.</summary>
public static class UIUtil
{
    /// <summary>"&lt;size=N&gt;message&lt;/size&gt;".</summary>
    public static string WrapSize(int pSize, string pMsg) =>
        string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", pSize, pMsg);

    /// <summary>"&lt;color=#RRGGBB&gt;message&lt;/color&gt;"; the colour is given as hex digits without "#".</summary>
    public static string WrapColor(string pColor, string pMsg) => "<color=#" + pColor + ">" + pMsg + "</color>";

    /// <summary>Makes the node's graphic a pointer target, if it has one.</summary>
    public static void AddRaycastTarget(Node? pObj)
    {
        var graphic = pObj?.Get<Graphic>();
        if (graphic != null) graphic.RaycastTarget = true;
    }
}
