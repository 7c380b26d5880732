using Platform.Core;
using Platform.Runtime;

namespace Platform.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Lighting and atmosphere of what is drawn: ambient light (sky colour from above, ground colour from
/// below), distance fog, the sky gradient that cameras clearing to the sky show, and the sun. They are
/// global; each scene sets what it needs when it is built. Reset with the engine.
/// </summary>
public static class RenderSettings
{
    public const string SkyTopProperty = "_TopColor";
    public const string SkyHorizonProperty = "_HorizonColor";
    public const string SkyGroundProperty = "_GroundColor";

    static readonly Color defaultSkyTop = new(0.30f, 0.45f, 0.70f);
    static readonly Color defaultSkyHorizon = new(0.72f, 0.78f, 0.85f);
    static readonly Color defaultGround = new(0.28f, 0.27f, 0.26f);

    /// <summary>Light from above (and, blended towards <see cref="ambientGroundColor"/>, from the sides).</summary>
    public static Color ambientLight { get; set; }
    public static Color ambientGroundColor { get; set; }
    public static float ambientIntensity { get; set; }

    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static FogMode fogMode { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    public static float fogDensity { get; set; }

    public static Color skyTopColor { get; set; }
    public static Color skyHorizonColor { get; set; }
    public static Color skyGroundColor { get; set; }

    /// <summary>A sky material; its "_TopColor", "_HorizonColor" and "_GroundColor" replace the sky colours when set.</summary>
    public static Material? skybox { get; set; }

    /// <summary>The directional light that lights the scene; none means the brightest enabled directional light.</summary>
    public static Light? sun { get; set; }

    public static Color SkyTop => skybox?.HasProperty(SkyTopProperty) == true ? skybox.GetColor(SkyTopProperty) : skyTopColor;
    public static Color SkyHorizon => skybox?.HasProperty(SkyHorizonProperty) == true ? skybox.GetColor(SkyHorizonProperty) : skyHorizonColor;
    public static Color SkyGround => skybox?.HasProperty(SkyGroundProperty) == true ? skybox.GetColor(SkyGroundProperty) : skyGroundColor;

    /// <summary>Back to the defaults: soft grey-blue ambient light, no fog, a pale blue sky.</summary>
    public static void Reset()
    {
        ambientLight = new Color(0.42f, 0.45f, 0.52f);
        ambientGroundColor = new Color(0.22f, 0.21f, 0.20f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = defaultSkyHorizon;
        fogMode = FogMode.Linear;
        fogStartDistance = 10f;
        fogEndDistance = 60f;
        fogDensity = 0.03f;
        skyTopColor = defaultSkyTop;
        skyHorizonColor = defaultSkyHorizon;
        skyGroundColor = defaultGround;
        skybox = null;
        sun = null;
    }

    /// <summary>How much of an object's own colour is left after fog at this distance (1 near, 0 lost in the fog).</summary>
    public static float FogVisibility(float distance)
    {
        if (!fog) return 1f;
        float f = fogMode switch
        {
            FogMode.Linear => fogEndDistance > fogStartDistance ? (fogEndDistance - distance) / (fogEndDistance - fogStartDistance) : 1f,
            FogMode.Exponential => MathF.Exp(-fogDensity * distance),
            _ => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    static RenderSettings()
    {
        Reset();
        Engine.Reseted += Reset;
    }
}
