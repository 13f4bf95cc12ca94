/*
 * Answers which cheaper material stands for a given one, from rows edited as serialized data.
 * Initialise turns the rows into a dictionary, and GetLowFidelityMaterial uses it once it exists.
 * Until then it scans the rows in order, which gives the same first-row answer.
 */
using Platform;

/// <summary>Pairs of normal and low-fidelity materials; the first row naming a material decides.</summary>
public class LowFidelityMaterialLookUp : TolvarScriptableSingleton<LowFidelityMaterialLookUp>
{
    [Serializable]
    public class Row
    {
        public Material? _normalMaterial;
        public Material? _loFiMaterial;
    }

    [SerializeField] private Row[] _rows = Array.Empty<Row>();

    private Dictionary<Material, Material?>? _dict;

    /// <summary>
    /// Null comes back for a null argument, for a material without a row, and for a row whose
    /// low-fidelity side is empty.
    /// </summary>
    public Material? GetLowFidelityMaterial(Material? normalMaterial)
    {
        if (normalMaterial == null)
        {
            return null;
        }
        if (_dict != null)
        {
            return _dict.TryGetValue(normalMaterial, out var lowFi) ? lowFi : null;
        }
        foreach (var row in _rows)
        {
            if (row != null && row._normalMaterial == normalMaterial)
            {
                return row._loFiMaterial;
            }
        }
        return null;
    }

    protected override void Initialise()
    {
        base.Initialise();
        Init();
    }

    private void Init()
    {
        // Materials are compared by identity (an engine object's hash is its instance id).
        _dict = new Dictionary<Material, Material?>(_rows.Length);
        foreach (var row in _rows)
        {
            // Later rows for the same material are skipped, since Add would throw on a duplicate
            // key.
            if (row?._normalMaterial != null && !_dict.ContainsKey(row._normalMaterial))
            {
                _dict.Add(row._normalMaterial, row._loFiMaterial);
            }
        }
    }
}
