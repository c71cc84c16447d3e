using Spinara.Host;

namespace VAVorevo;

/// <summary>Turns its node without end about its own axis, <see cref="speed"/> degrees per second of game time.</summary>
public class RotateAnim : Component
{
    public float speed = 1;

    protected override void OnFrame() =>
        Node.LocalRotation += speed * Host.Clock.DeltaTime;
}
