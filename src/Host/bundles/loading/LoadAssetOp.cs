using System.Text;
using Engine.Assets.Bundles;
using Engine.Scene;
using Engine.Tasks;
using Kavrogame.Addresssables.ModuleImpl;

namespace Kavrogame.Addresssables.AsyncOperations;

/// <summary>
/// Runs one asset request: gets the bundle from the load pipeline, loads the asset or sub-asset from it and completes
/// once. Every hold the pipeline takes on a cached bundle for this handle is recorded in
/// <see cref="depBundleResources"/>; each <see cref="AsyncOperationBase.Release"/> takes one hold off each of them,
/// each <see cref="AsyncOperationBase.Retain"/> adds one. Main thread only.
/// </summary>
public sealed class LoadAssetOp : AsyncOperationBase
{
    internal string m_AssetPath = "";
    internal string? m_SubKey;
    internal string? m_AssetName;
    internal bool m_IsSubAsset;
    internal string m_GroupId = "0";
    internal bool m_Silent;
    internal AssetBundle? m_AssetBundle;
    internal readonly List<AssetBundleResource> depBundleResources = new(1); // most handles hold one bundle
    private bool _completed;

    public void Init(Action<AsyncOperationBase>? completed, string assetPath, string groupId, bool silent, bool isSubAsset,
        string? subKey, string? assetName)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(groupId);
        Init(completed);
        m_Silent = silent;
        if (!silent) ResourceProvider.IncreaseLoadingAssetsCount();
        m_IsSubAsset = isSubAsset;
        m_AssetPath = assetPath;
        m_GroupId = groupId;
        if (isSubAsset)
        {
            m_SubKey = subKey;
            m_AssetName = assetName;
        }
    }

    /// <summary>Runs the request; every start ends in exactly one completion, whatever fails on the way.</summary>
    public async DetachedTask Start()
    {
        try
        {
            var bundle = await ResourceProvider.ProvideAssetBundle(m_AssetPath, m_GroupId, this);
            m_AssetBundle = bundle;
            if (bundle is null)
            {
                Complete(false);
                return;
            }
            Task<EngineObject[]?>? all = null;
            Task<EngineObject?>? single = null;
            try
            {
                if (m_IsSubAsset) all = bundle.LoadAssetWithSubAssetsAsync(m_AssetPath);
                else single = bundle.LoadAssetAsync(m_AssetPath);
            }
            catch (Exception e)
            {
                Complete(false);
                LoggerInternal.LogError(LoadFailedText(bundle) + " (" + e.Message + ")");
                return;
            }
            if (all is not null) OnLoadAssetCompleted(null, await all);
            else OnLoadAssetCompleted(await single!, null);
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Loading {0} of group {1} failed: {2}", m_AssetPath, m_GroupId, e);
            Complete(false);
        }
    }

    /// <summary>Records one hold on a cached bundle; the caller has counted it in the resource already.</summary>
    public void AddDepBundleResources(AssetBundleResource bundleResource)
    {
        ArgumentNullException.ThrowIfNull(bundleResource);
        depBundleResources.Add(bundleResource);
    }

    /// <summary>Sets the outcome and calls the callback; a second completion is ignored.</summary>
    public void Complete(bool success)
    {
        if (_completed) return;
        _completed = true;
        m_Status = success ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        if (!m_Silent) ResourceProvider.DecreaseLoadingAssetsCount();
        InvokeCompletionEvent();
    }

    /// <summary>
    /// The engine's load finished: a sub-asset request takes the last asset of the loaded list with the wanted name,
    /// a plain request the asset itself.
    /// </summary>
    internal void OnLoadAssetCompleted(EngineObject? asset, EngineObject[]? allAssets)
    {
        bool success;
        if (m_IsSubAsset)
        {
            EngineObject? found = null;
            if (allAssets is not null)
            {
                for (var i = allAssets.Length - 1; i >= 0; i--)
                {
                    if (allAssets[i] is { } candidate && string.Equals(candidate.Name, m_AssetName, StringComparison.Ordinal))
                    {
                        found = candidate;
                        break;
                    }
                }
            }
            success = found is not null;
            if (success) Result = found;
        }
        else
        {
            success = asset is not null;
            if (success) Result = asset;
        }
        Complete(success);
    }

    protected override void OnIncrementReferenceCount()
    {
        foreach (var resource in depBundleResources) resource.referenceCount += 1;
    }

    protected override void OnDecrementReferenceCount()
    {
        foreach (var resource in depBundleResources)
        {
            resource.referenceCount -= 1;
            if (resource.referenceCount != 0) continue;
            resource.Unload();
            ResourceProvider.RemoveBundleFromCache(resource);
        }
    }

    public override string ToString() => $"LoadAssetOp({m_GroupId}:{m_AssetPath})";

    private string LoadFailedText(AssetBundle bundle)
    {
        var text = new StringBuilder("Failed to load asset from bundle: ").Append(m_AssetPath).Append(", groupId ").Append(m_GroupId);
        foreach (var name in bundle.GetAllAssetNames()) text.Append(name).Append("...");
        return text.ToString();
    }
}
