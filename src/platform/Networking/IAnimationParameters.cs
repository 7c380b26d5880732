namespace Platform.Networking;

/// <summary>The named parameters of an animation state machine, as <see cref="NetworkAnimationSync"/> reads and writes them.</summary>
public interface IAnimationParameters
{
    float GetFloat(string name);
    void SetFloat(string name, float value);
    bool GetBool(string name);
    void SetBool(string name, bool value);
    int GetInteger(string name);
    void SetInteger(string name, int value);
}
