using Pictavo.Platform;

public partial class DictionaryController
{
    // ==== SEAT: catalogue download ====
    // Downloads catalogue `num` (0 characters, 1 stickers, 2 decorations) from the content service
    // into the persistent data folder under CatalogueFileName(num); on failure shows the
    // "other_error" dialog and fails the task. The content-service work replaces this body.
    public Task LoadDictionaryFromNetwowk(int num)
    {
        Log.Error($"LoadDictionaryFromNetwowk({num}): catalogue download is not built yet");
        return Task.FromException(new NotSupportedException("catalogue download is not built yet"));
    }
}
