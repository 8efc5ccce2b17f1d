/// <summary>
/// Plain mutable data whose texts start empty, held by DiscountHolder.
/// </summary>
public class Discount
{
    public string title = "";
    public string info = "";
    public int id;
    public bool active;
}
