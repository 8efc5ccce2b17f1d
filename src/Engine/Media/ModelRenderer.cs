namespace CityWalk.Engine.Media;

/// <summary>Draws a model file (glTF, GLB, OBJ) with the object's transform.</summary>
public sealed class ModelRenderer : SceneRenderer
{
    public ModelAsset? model { get; set; }

    internal override void Record(Scene3DDrawList list)
    {
        if (model is not null)
        {
            list.DrawModel(model, transform.localToWorldMatrix, color);
        }
    }
}
