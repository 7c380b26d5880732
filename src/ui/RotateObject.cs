using System.Numerics;
using Platform.Core;

namespace Game.Ui;

/// <summary>Turns an object by a fixed number of degrees about each axis every frame.</summary>
public sealed class RotateObject : Behaviour
{
    public GameObject? rotateObj;
    /// <summary>Degrees per frame about x, y and z.</summary>
    public Vector3 mySpeed;

    protected override void Update()
    {
        if (rotateObj is { } target && target) target.transform.Rotate(mySpeed);
    }
}
