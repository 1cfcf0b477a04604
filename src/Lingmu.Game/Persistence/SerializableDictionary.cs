namespace Lingmu.Game.Persistence;

public static partial class PlayerPrefsUtility
{
    /// <summary>The stored form of a dictionary: keys and values as two parallel lists.</summary>
    public sealed class SerializableDictionary
    {
        public List<string> keys = [];
        public List<string> values = [];

        public SerializableDictionary()
        {
        }

        public SerializableDictionary(Dictionary<string, string> dictionary)
        {
            keys = new List<string>(dictionary.Count);
            values = new List<string>(dictionary.Count);
            foreach (var (key, value) in dictionary)
            {
                keys.Add(key);
                values.Add(value);
            }
        }

        /// <summary>A key that occurs twice ends with its last value.</summary>
        public Dictionary<string, string> ToDictionary()
        {
            var dictionary = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
            for (var i = 0; i < keys.Count; i++)
                dictionary[keys[i]] = values[i];
            return dictionary;
        }
    }
}
