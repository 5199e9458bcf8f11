using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Loads the uniform generator and every costume item one per frame and works out their masks, so the first
/// tip-off only decodes the items it draws. The decoded pixels go again at once (they would only take memory
/// until then). Removes itself when done.
/// </summary>
public sealed class CostumePreloader : Component
{
    int kind = -1, index;

    /// <summary>Starts the preloading once per world.</summary>
    public static void Ensure()
    {
        if (World.Exists(World.FindObjectOfType<CostumePreloader>())) return;
        new SceneObject("Costume Preloader").AddComponent<CostumePreloader>();
    }

    protected override void Update()
    {
        if (kind < 0)
        {
            foreach (var t in CharacterTextureGenerator.Instance.Images())
            {
                TextureUtility.Prepare(t);
                t.UnloadPixels();
            }
            kind = 0;
            return;
        }
        while (kind < CostumeCatalogue.KINDS.Length && index >= CostumeCatalogue.Count(CostumeCatalogue.KINDS[kind])) { kind++; index = 0; }
        if (kind >= CostumeCatalogue.KINDS.Length)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        var item = CostumeCatalogue.Load(CostumeCatalogue.KINDS[kind], index++);
        if (item == null) return;
        TextureUtility.Prepare(item.alphaTexture ?? item.texture);
        item.texture.UnloadPixels();
        item.alphaTexture?.UnloadPixels();
    }
}
