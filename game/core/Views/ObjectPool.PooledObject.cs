using System.Numerics;
using Tumbra.Engine;

public sealed partial class ObjectPool
{
    /// <summary>The free instances of one key and the template they are made from.</summary>
    public sealed class PooledObject
    {
        /// <summary>Instances made at registration when no number is given.</summary>
        public const int OBJECT_POOL__DEFAUL_INITIAL_POOL_SIZE = 5;

        /// <summary>Instances added when a request finds the list empty.</summary>
        public const int OBJECT_POOL__DEFAUL_EXTEND_SIZE = 1;

        // One lock for every free list: only taking an instance out is guarded.
        private static readonly object SharedLock = new();

        /// <summary>Free (inactive) instances; the last one is handed out first.</summary>
        public List<SceneObject> sceneObjectList = null!;

        public string key;

        /// <summary>Resource path of the template.</summary>
        public string templatePath;

        /// <summary>Whether an empty list grows on request.</summary>
        public bool extendWhenExhaust;

        /// <summary>Number of instances made at registration.</summary>
        public int poolSize;

        /// <summary>Placement object of new and returned instances.</summary>
        public SceneObject? parent;

        /// <summary>The template, loaded at registration; null when the path names none.</summary>
        public SceneTemplate? template;

        public PooledObject(string key, string templatePath, bool extendWhenExhaust, SceneObject? parent)
            : this(key, templatePath, extendWhenExhaust, OBJECT_POOL__DEFAUL_INITIAL_POOL_SIZE, parent)
        {
        }

        public PooledObject(string key, string templatePath, bool extendWhenExhaust, int poolSize, SceneObject? parent)
        {
            this.key = key;
            this.templatePath = templatePath;
            this.extendWhenExhaust = extendWhenExhaust;
            this.poolSize = poolSize;
            this.parent = parent;
            Init();
        }

        /// <summary>Loads the template and, when key and path are given, makes <see cref="poolSize"/> instances.</summary>
        public void Init()
        {
            template = SceneTemplates.Load(templatePath);
            sceneObjectList = new List<SceneObject>(Math.Max(poolSize, 0));
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(templatePath))
            {
                return;
            }

            for (var i = 0; i < poolSize; i++)
            {
                CreateSceneObject();
            }
        }

        /// <summary>Makes one inactive instance under <see cref="parent"/> and appends it; a failure is logged and appends nothing.</summary>
        public void CreateSceneObject()
        {
            if (template == null)
            {
                EngineLog.Error("[ObjectPool] no template at \"" + templatePath + "\" for key \"" + key + "\"; no instance made");
                return;
            }

            SceneObject made;
            try
            {
                made = template.Instantiate();
            }
            catch (Exception e)
            {
                EngineLog.Error("[ObjectPool] template \"" + templatePath + "\" for key \"" + key + "\" failed to instantiate: " + e.Message);
                EngineLog.Exception(e);
                return;
            }

            made.SetParent(parent, keepWorldPlacement: true);
            made.SetActive(false);
            sceneObjectList.Add(made);
        }

        /// <summary>The last free instance, or a new one when the list is empty; null when none can be had.</summary>
        public SceneObject? GetObjectInstance()
        {
            if (sceneObjectList == null)
            {
                return null;
            }

            var taken = TakeLast();
            if (taken != null)
            {
                return taken;
            }

            if (!extendWhenExhaust)
            {
                return null;
            }

            SceneObject? made = null;
            for (var i = 0; i < OBJECT_POOL__DEFAUL_EXTEND_SIZE; i++)
            {
                CreateSceneObject();
                made = TakeLast() ?? made;
            }

            return made;
        }

        /// <summary>Puts an instance back at the end of the list, at the world origin with scale 1 and no rotation.</summary>
        /// <remarks>Not guarded against an instance returned twice.</remarks>
        public void ReturnObjectInstance(SceneObject? sceneObject)
        {
            if (sceneObject == null)
            {
                return;
            }

            sceneObject.Position = Vector3.Zero;
            sceneObject.LocalScale = Vector3.One;
            sceneObject.EulerAngles = Vector3.Zero;
            sceneObjectList.Add(sceneObject);
        }

        // An instance destroyed behind the pool's back (its scene went away) is dropped rather than handed out.
        private SceneObject? TakeLast()
        {
            lock (SharedLock)
            {
                while (sceneObjectList.Count > 0)
                {
                    var last = sceneObjectList[^1];
                    sceneObjectList.RemoveAt(sceneObjectList.Count - 1);
                    if (last.IsAlive)
                    {
                        return last;
                    }
                }
            }

            return null;
        }
    }
}
