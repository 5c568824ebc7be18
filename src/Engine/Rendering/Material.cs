using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>How the host shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Opaque, lit by the directional light and the ambient light.</summary>
    Lit,
    /// <summary>Opaque, drawn in its flat colour.</summary>
    Unlit,
    /// <summary>Lit and alpha-blended, drawn after everything opaque, farthest first.</summary>
    Transparent,
}

/// <summary>
/// Surface data shared by every renderer that holds it: a shader kind, a main colour, an emission
/// colour and named int / float / vector / colour properties. Changing a shared material changes
/// every user; <see cref="MeshRenderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    private static readonly object _idLock = new();
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = new();
    private static int _lastId;

    /// <summary>The main colour ("_Color"; "_BaseColor" means the same).</summary>
    public static readonly int ColorId = PropertyToId("_Color");
    public static readonly int BaseColorId = PropertyToId("_BaseColor");
    public static readonly int EmissionColorId = PropertyToId("_EmissionColor");

    private enum Kind : byte { Int, Float, Vector }

    private struct Property
    {
        public int Id;
        public Kind Kind;
        public int IntValue;
        public Vector4 Value;
    }

    private Property[] _properties = Array.Empty<Property>();
    private int _propertyCount;
    private ShaderKind _shader;
    private Color _color = Color.White;
    private Color _emission = Color.Black;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        _shader = shader;
    }

    public Material(Color color, ShaderKind shader = ShaderKind.Lit, string name = "Material") : this(name, shader)
    {
        _color = color;
    }

    /// <summary>A copy with every property; it gets its own id and changes independently.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Id = Interlocked.Increment(ref _lastId);
        Name = other.Name;
        _shader = other._shader;
        _color = other._color;
        _emission = other._emission;
        _properties = (Property[])other._properties.Clone();
        _propertyCount = other._propertyCount;
    }

    /// <summary>Unique per material object and never reused: the host batches by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public ShaderKind Shader
    {
        get => _shader;
        set { _shader = value; Version++; }
    }

    public Color Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    public Color EmissionColor
    {
        get => _emission;
        set { _emission = value; Version++; }
    }

    public bool IsTransparent => _shader == ShaderKind.Transparent;

    /// <summary>A process-wide id for a property name; look it up once and keep it.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_idLock)
        {
            if (_propertyIds.TryGetValue(name, out int id)) return id;
            id = _propertyNames.Count + 1;
            _propertyIds.Add(name, id);
            _propertyNames.Add(name);
            return id;
        }
    }

    /// <summary>The name behind a property id, or null for an id <see cref="PropertyToId"/> never gave.</summary>
    public static string? PropertyName(int id)
    {
        lock (_idLock) return id >= 1 && id <= _propertyNames.Count ? _propertyNames[id - 1] : null;
    }

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => IsColorId(id) || id == EmissionColorId || Find(id) >= 0;

    // ---- ints ----

    public void SetInt(string name, int value) => SetInt(PropertyToId(name), value);

    public void SetInt(int id, int value)
    {
        ref var p = ref Slot(id);
        p.Kind = Kind.Int;
        p.IntValue = value;
        p.Value = new Vector4(value, 0, 0, 0);
        Version++;
    }

    /// <summary>The int property; a float one is truncated; 0 when absent.</summary>
    public int GetInt(string name) => GetInt(PropertyToId(name));

    public int GetInt(int id)
    {
        int i = Find(id);
        if (i < 0) return 0;
        ref var p = ref _properties[i];
        return p.Kind == Kind.Int ? p.IntValue : (int)p.Value.X;
    }

    // ---- floats ----

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value)
    {
        ref var p = ref Slot(id);
        p.Kind = Kind.Float;
        p.IntValue = (int)value;
        p.Value = new Vector4(value, 0, 0, 0);
        Version++;
    }

    /// <summary>The float property (an int one converted); 0 when absent.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id)
    {
        int i = Find(id);
        if (i < 0) return 0f;
        ref var p = ref _properties[i];
        return p.Kind == Kind.Int ? p.IntValue : p.Value.X;
    }

    // ---- vectors and colours ----

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToId(name), value);

    public void SetVector(int id, Vector4 value)
    {
        if (IsColorId(id)) { Color = Color.FromVector4(value); return; }
        if (id == EmissionColorId) { EmissionColor = Color.FromVector4(value); return; }
        ref var p = ref Slot(id);
        p.Kind = Kind.Vector;
        p.Value = value;
        Version++;
    }

    /// <summary>The vector property; zero when absent.</summary>
    public Vector4 GetVector(string name) => GetVector(PropertyToId(name));

    public Vector4 GetVector(int id)
    {
        if (IsColorId(id)) return _color.ToVector4();
        if (id == EmissionColorId) return _emission.ToVector4();
        int i = Find(id);
        return i < 0 ? Vector4.Zero : _properties[i].Value;
    }

    public void SetColor(string name, Color value) => SetVector(PropertyToId(name), value.ToVector4());

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>The colour property; clear black when absent.</summary>
    public Color GetColor(string name) => Color.FromVector4(GetVector(PropertyToId(name)));

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public override string ToString() => $"{Name} (material {Id}, {_shader})";

    private static bool IsColorId(int id) => id == ColorId || id == BaseColorId;

    private int Find(int id)
    {
        for (int i = 0; i < _propertyCount; i++)
            if (_properties[i].Id == id) return i;
        return -1;
    }

    private ref Property Slot(int id)
    {
        if (PropertyName(id) is null) throw new ArgumentException($"{id} is not a property id; get one from Material.PropertyToId.", nameof(id));
        int i = Find(id);
        if (i >= 0) return ref _properties[i];
        if (_propertyCount == _properties.Length) Array.Resize(ref _properties, Math.Max(4, _propertyCount * 2));
        ref var p = ref _properties[_propertyCount++];
        p = new Property { Id = id };
        return ref p;
    }
}
