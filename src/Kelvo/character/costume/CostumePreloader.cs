using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Loads the uniform generator and every costume item one per frame (their pixels decoded and their masks worked
/// out), so the first tip-off composes its uniforms from memory. Removes itself when done.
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
            var g = CharacterTextureGenerator.Instance;
            foreach (var t in new[] { g.jerseyTexture, g.jerseyLineTexture, g.backNumTexture, g.frontNumTexture, g.teamFontTexture, g.playerFontTexture })
                TextureUtility.Prepare(t);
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
        if (item != null) TextureUtility.Prepare(item.alphaTexture ?? item.texture);
    }
}
