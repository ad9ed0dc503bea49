namespace WoodenFish.UI;

/// <summary>The kit's own texts: the captions of the pop-ups it makes whole.</summary>
public static class KitText
{
    public static readonly TextCatalogue Catalogue = TextCatalogue.Embedded("kit", typeof(KitText).Assembly);

    public static readonly TextKey Sure = new(Catalogue, "confirm.sure");

    public static readonly TextKey Cancel = new(Catalogue, "confirm.cancel");
}
