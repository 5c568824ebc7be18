using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>Tints a destroy effect with the colour of what was destroyed.</summary>
public sealed class ParticleMaterialSetter : Behaviour
{
    public static readonly int EmissionColorShaderKey = Material.PropertyToId("_EmissionColor");

    public ParticleSystem? targetParticle;
    public ParticleSystem? particleSystemRenderer;

    public void ChangeMatColor(Color c)
    {
        if (particleSystemRenderer is null) return;
        // This effect's own copy: the template's material is shared by every copy.
        var source = particleSystemRenderer.material;
        var material = source is null ? new Material("ParticleTint") : new Material(source);
        var tinted = new Color(0.95f * c.r, 0.95f * c.g, 0.95f * c.b, c.a);
        material.Color = tinted;
        material.SetColor(EmissionColorShaderKey, new Color(0.4f * tinted.r, 0.4f * tinted.g, 0.4f * tinted.b, c.a));
        particleSystemRenderer.material = material;
    }
}

/// <summary>Designer lists of a cracked ground and its materials; no behaviour of its own.</summary>
public sealed class CrackerGround : Behaviour
{
    public List<GroundMatSetter> groundMatSetterList = new();
    public List<Material> mat1List = new();
    public List<Material> mat2List = new();

    public void SpawnRoads() { }
}

/// <summary>Designer list of tape grounds sharing a material; no behaviour of its own.</summary>
public sealed class GroundMatSetter : Behaviour
{
    public List<TapeGround> tapeGroundList = new();
}
