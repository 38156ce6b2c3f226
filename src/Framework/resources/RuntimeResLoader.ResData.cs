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

        /// <summary>
        /// A waiting caller's callback: it hands over this record's asset, or none once the record has been
        /// released (its asset unloaded, the record perhaps serving another name) since the caller asked.
        /// </summary>
        internal Action Deliver<T>(Action<T?> action) where T : class
        {
            var generation = Generation;
            return () => action(Generation == generation ? Asset as T : null);
        }

        // The waiting callbacks are taken out first: one of them may release this record and a new
        // request may take it from the pool, whose callback must stay. Every caller that was waiting is
        // answered, even when an earlier callback released the record.
        private void RunLoadFinish()
        {
            var callbacks = ListPool<Action>.Get();
            callbacks.AddRange(OnLoadFinish);
            OnLoadFinish.Clear();
            try
            {
                foreach (var callback in callbacks)
                {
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
