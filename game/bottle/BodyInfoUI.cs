using System.Globalization;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.UI;

namespace Upright.Game.Bottle;

/// <summary>
/// A readout for the tuning overlay: the bottle's spin about z, its tilt and its vertical
/// speed. Without a body set in content it reads the scene's bottle.
/// </summary>
public sealed class BodyInfoUI : Component
{
    [Designer] public UIText? label;
    [Designer] public Rigidbody? body;

    private BottleControl? bottle;

    protected override void Update()
    {
        body ??= BottleControl.Instance?.body;
        if (label is null || body is null)
            return;
        bottle ??= body.GetComponent<BottleControl>();
        float tilt = bottle?.NormBodyAngle() ?? 0f;
        label.Text = "avZ:" + Text(body.angularVelocity.Z) + "\n" + "naZ:" + Text(tilt) + "\n" + "vY:" + Text(body.velocity.Y);
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
