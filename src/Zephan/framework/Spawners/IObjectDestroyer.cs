/// <summary>Takes an object back; an instance destroys itself by calling its destroyer.</summary>
public interface IObjectDestroyer<ObjectT>
{
    void DestroyObject(ObjectT obj);
}
