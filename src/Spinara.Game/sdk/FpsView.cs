using Spinara.Host;

namespace Velbo.Internal;

/// <summary>
/// The view component the mobile SDK set-up attaches to its receiver object. It has no behaviour of its own; the
/// frame-rate overlay that draws is <see cref="FpsViewer"/>.
/// </summary>
public sealed class FpsView : Component
{
}
