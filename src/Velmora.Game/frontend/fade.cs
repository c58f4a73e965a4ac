using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>An object's clip player, as far as <see cref="fade"/> needs it.</summary>
public interface ILegacyAnimation
{
    void CrossFade(string clip);
}

/// <summary>Plays the named clip of the object's own animation on request (bound in the scene).</summary>
public sealed class fade : Component
{
    public string anim_name = "";
    ILegacyAnimation? anim;

    protected override void Start() => anim = GetComponent<ILegacyAnimation>();

    public void fade_in()
    {
        anim ??= GetComponent<ILegacyAnimation>();
        if (anim == null) { Log.Warning("'" + Name + "' has no animation to play '" + anim_name + "'"); return; }
        anim.CrossFade(anim_name);
    }
}
