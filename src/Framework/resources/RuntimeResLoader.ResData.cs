using Engine;

namespace ResMgr;

public partial class RuntimeResLoader
{
    /// <summary>The loader's record of one resource name: its asset, its callers' references and its waiting callbacks.</summary>
    public class ResData
    {
        public List<Action> OnLoadFinish = new();
        public string Name = "";
        public Asset? Asset;
        public int RefCount;
        public bool IsFinish;
        public AssetBundleLoader? Loader;

        /// <summary>Changes at every release, so a completion started for an earlier use of this record can tell.</summary>
        internal int Generation { get; private set; }

        public void LoadSuccess(AssetBundleLoader? loader, Asset asset)
        {
            Asset = asset;
            Loader = loader;
            IsFinish = true;
            loader?.AddRefResData(Name);
            RunLoadFinish();
        }

        public void LoadFailed(AssetBundleLoader? loader)
        {
            Loader = loader;
            IsFinish = true;
            RunLoadFinish();
        }

        public void UnLoad()
        {
            Loader?.RemoveRefResData(Name);

            // A template's instances may still use its parts; it goes with its bundle.
            if (Asset != null && Asset is not SceneObjectTemplate)
            {
                Engine.Asset.UnloadAsset(Asset);
            }
        }

        public void Release()
        {
            RefCount = 0;
            Asset = null;
            Loader = null;
            Name = "";
            IsFinish = false;
            OnLoadFinish.Clear();
            Generation++;
        }

        // The waiting callbacks are taken out first: one of them may release this record and a new
        // request may take it from the pool, whose callback must stay.
        private void RunLoadFinish()
        {
            var generation = Generation;
            var callbacks = ListPool<Action>.Get();
            callbacks.AddRange(OnLoadFinish);
            OnLoadFinish.Clear();
            try
            {
                foreach (var callback in callbacks)
                {
                    // Callers whose record was released by an earlier callback are no longer waiting.
                    if (Generation != generation)
                    {
                        break;
                    }

                    callback();
                }
            }
            finally
            {
                ListPool<Action>.Release(callbacks);
            }
        }
    }
}
