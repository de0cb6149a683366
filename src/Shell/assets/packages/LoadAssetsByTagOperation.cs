// Loads every asset of a package that carries a tag, one step per scheduler tick, and delivers them in
// manifest order once all are in; the first asset that fails or has the wrong type fails the whole.
using Engine.Platform;
using Packages;
using Packages.Loading;
using Packages.Operations;

namespace Shell.Assets.Packages;

/// <summary>The load of all assets with a tag.</summary>
public sealed class LoadAssetsByTagOperation<T> : GameAsyncOperation where T : class
{
    /// <summary>The steps of the load.</summary>
    public enum ESteps { None = 0, LoadAssets = 1, CheckResult = 2, Done = 3 }

    private readonly string _tag;
    private readonly ResourcePackage _package;
    private ESteps _steps = ESteps.None;
    private readonly List<AssetHandle> _handles = new();

    /// <summary>A load of the assets of <paramref name="package"/> carrying <paramref name="tag"/>.</summary>
    public LoadAssetsByTagOperation(ResourcePackage package, string tag)
    {
        _package = package;
        _tag = tag;
    }

    /// <summary>The loaded assets, in manifest order, once succeeded.</summary>
    public List<T> AssetObjects { get; private set; } = new();

    /// <summary>The package's name.</summary>
    public new string PackageName => _package.PackageName;

    /// <summary>The current step.</summary>
    public ESteps Steps => _steps;

    protected override void OnStart() => _steps = ESteps.LoadAssets;

    protected override void OnUpdate()
    {
        if (_steps == ESteps.LoadAssets)
        {
            foreach (var info in _package.GetAssetInfos(_tag))
                _handles.Add(_package.LoadAssetAsync(info.Address, ResourcePackageManager.LoadType(typeof(T))));
            _steps = ESteps.CheckResult;
            return;
        }
        if (_steps != ESteps.CheckResult) return;
        var done = 0;
        foreach (var h in _handles)
        {
            if (!h.IsDone)
            {
                SetProgress(_handles.Count == 0 ? 1 : (float)done / _handles.Count);
                return;
            }
            done++;
        }
        var objects = new List<T>(_handles.Count);
        foreach (var h in _handles)
        {
            if (h.Status == OperationStatus.Succeed && h.AssetObject is T asset) { objects.Add(asset); continue; }
            string error;
            if (h.Status == OperationStatus.Succeed)
            {
                error = "资源类型转换失败：" + h.AssetObject?.Name;
                EngineLog.Error(error);
            }
            else
            {
                error = h.LastError;
                EngineLog.Error(error);
            }
            AssetObjects = new List<T>();
            _steps = ESteps.Done;
            SetFailed(error);
            return;
        }
        AssetObjects = objects;
        _steps = ESteps.Done;
        SetSucceed();
    }

    protected override void OnAbort() { }

    /// <summary>Releases every handle of the load.</summary>
    public void ReleaseHandle()
    {
        foreach (var h in _handles) h.Release();
        _handles.Clear();
    }
}
