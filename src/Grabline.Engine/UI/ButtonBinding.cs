using System.Globalization;
using System.Reflection;

namespace Grabline.Engine;

/// <summary>
/// Connects a button's click (or a toggle's change) on this object to a public method of a component,
/// as a template authors it: <c>{ "ButtonBinding": { "target": "Game:GameController", "method": "RePlayOnLose" } }</c>.
/// The method takes no argument, or one bool, int, float or string given as <see cref="argument"/>;
/// a toggle's own value is passed to a method taking one bool when no argument is given. On an object
/// with an <see cref="IDeferredClick"/> the call waits for it.
/// </summary>
public sealed class ButtonBinding : Component, IValidatable
{
    [Required] public Component? target;
    public string method = "";
    public string argument = "";

    protected override void Awake()
    {
        var call = Bind();
        if (call == null)
        {
            return;
        }
        if (GetComponent<IDeferredClick>() is { } deferred)
        {
            deferred.AfterClick.AddListener(() => call(null));
        }
        else if (GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(() => call(null));
        }
        else if (GetComponent<Toggle>() is { } toggle)
        {
            toggle.onValueChanged.AddListener(on => call(on));
        }
    }

    private Action<bool?>? Bind()
    {
        if (target == null || method.Length == 0)
        {
            return null;
        }
        var found = Find(target.GetType(), method);
        if (found == null)
        {
            Log.Error($"{Name}: {target.GetType().Name} has no public method {method} that a button can call");
            return null;
        }
        var parameters = found.GetParameters();
        var receiver = target;
        if (parameters.Length == 0)
        {
            return _ => found.Invoke(receiver, null);
        }
        var type = parameters[0].ParameterType;
        if (argument.Length == 0 && type == typeof(bool))
        {
            return on => found.Invoke(receiver, [on ?? false]);
        }
        object value;
        try
        {
            value = Convert(type, argument);
        }
        catch (FormatException)
        {
            Log.Error($"{Name}: \"{argument}\" is not a {type.Name} for {method}");
            return null;
        }
        return _ => found.Invoke(receiver, [value]);
    }

    private static MethodInfo? Find(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1
                && m.GetParameters().All(p => p.ParameterType == typeof(bool) || p.ParameterType == typeof(int) || p.ParameterType == typeof(float) || p.ParameterType == typeof(string)))
            .OrderBy(m => m.GetParameters().Length)
            .FirstOrDefault();

    private static object Convert(Type type, string text) =>
        type == typeof(bool) ? bool.Parse(text)
        : type == typeof(int) ? int.Parse(text, CultureInfo.InvariantCulture)
        : type == typeof(float) ? float.Parse(text, CultureInfo.InvariantCulture)
        : text;

    public void Validate(ValidationContext context)
    {
        if (target == null)
        {
            return;
        }
        var found = Find(target.GetType(), method);
        if (found == null)
        {
            context.Error("method", $"{target.GetType().Name} has no public method \"{method}\" a button can call");
            return;
        }
        var parameters = found.GetParameters();
        if (parameters.Length == 1 && argument.Length > 0)
        {
            try
            {
                Convert(parameters[0].ParameterType, argument);
            }
            catch (FormatException)
            {
                context.Error("argument", $"\"{argument}\" is not a {parameters[0].ParameterType.Name}");
            }
        }
    }
}
