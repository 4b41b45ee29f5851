// Controller documents: parameters, then layers of states (clips, speeds, behaviours) whose transitions are read
// once every state of the layer exists, so a transition may lead to a state written after it. Conditions must
// name a parameter of a type their mode can test.
namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// Recoverable mistakes are recorded and reading goes on, so one run can report many of them.
    /// The controller comes back even then; getting one does not mean the document was good.
    /// </summary>
    private AnimatorController ReadController(JsonItem document, string name)
    {
        CheckKeys(document, "", "kind", "name", "parameters", "layers");
        var controller = new AnimatorController(name);

        // Parameters are read before layers because ReadCondition looks them up by name in the
        // controller. "parameters" may be left out: a missing item goes on to the loop, which
        // relies on its count being zero.
        var parameters = document["parameters"];
        if (!parameters.isMissing && parameters.kind != JsonItemKind.Array) Wrong(parameters, typeof(AnimatorControllerParameter[]), "parameters", "an array of parameters");
        else for (int i = 0; i < parameters.count; i++) ReadParameter(controller, parameters[i], At("parameters", i));

        var layers = document["layers"];
        // Unlike parameters, layers are required. Without an array there is nothing more to read,
        // so the controller is returned with its parameters alone.
        if (layers.kind != JsonItemKind.Array)
        {
            if (layers.isMissing) Error("layers", "a controller needs \"layers\"");
            else Wrong(layers, typeof(AnimatorControllerLayer[]), "layers", "an array of layers");
            return controller;
        }
        if (layers.count == 0) Error("layers", "a controller needs at least one layer");
        for (int i = 0; i < layers.count; i++) ReadLayer(controller, layers[i], At("layers", i));
        return controller;
    }

    /// <summary>
    /// Adds one parameter, or none if its name or type cannot be used. A condition naming a
    /// rejected parameter then gets an error of its own from ReadCondition.
    /// </summary>
    private void ReadParameter(AnimatorController controller, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimatorControllerParameter), path, "a parameter {\"name\", \"type\"}");
            return;
        }
        CheckKeys(item, path, "name", "type", "default");
        // The single | runs both reads even when the first fails, so a bad name and a bad type
        // show up in the same run. With || the second would stay hidden.
        if (!TryGetName(item, "name", path, out var name) | !TryGetRequired(item, "type", path, out AnimatorControllerParameterType type)) return;
        // Conditions find parameters by name alone, so names must be unique whatever the type. The
        // first holder of a name keeps it.
        if (controller.parameters.Any(p => p.name == name))
        {
            Error(At(path, "name"), $"the controller has a parameter \"{name}\" already");
            return;
        }
        var parameter = controller.AddParameter(name, type);
        if (!item.HasKey("default")) return;
        // The parameter's type decides how "default" is read. A default that cannot be read leaves
        // the parameter in the controller with the value it was created with.
        switch (type)
        {
            case AnimatorControllerParameterType.Float:
                if (TryGetOptional(item, "default", path, out float f)) parameter.defaultFloat = f;
                break;
            case AnimatorControllerParameterType.Int:
                if (TryGetOptional(item, "default", path, out int n)) parameter.defaultInt = n;
                break;
            // Bool and Trigger both end up here, so a trigger's default is written as true or
            // false.
            default:
                if (TryGetOptional(item, "default", path, out bool b)) parameter.defaultBool = b;
                break;
        }
    }

    /// <summary>
    /// Works in a fixed order: the states, then the transitions out of them, then the any-state
    /// transitions, then the default state. The last three look states up by name in the machine,
    /// so none of them can move ahead of the first loop.
    /// </summary>
    private void ReadLayer(AnimatorController controller, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimatorControllerLayer), path, "a layer {\"name\", \"states\": [...]}");
            return;
        }
        CheckKeys(item, path, "name", "weight", "defaultState", "states", "anyState");
        TryGetName(item, "name", path, out var name);
        // A repeated name is an error but does not stop the layer from being added, so the
        // mistakes inside it are reported as well. For the same reason a layer whose name could
        // not be read goes on under an empty one.
        if (controller.layers.Any(l => l.name == name)) Error(At(path, "name"), $"the controller has a layer \"{name}\" already");
        var layer = controller.AddLayer(name ?? "");
        if (item.HasKey("weight") && TryGetOptional(item, "weight", path, out float weight))
        {
            // Both ends are allowed: 0 and 1 pass, while 1.5 is reported and the layer keeps the
            // weight it was created with.
            if (weight is >= 0f and <= 1f) layer.defaultWeight = weight;
            else Error(At(path, "weight"), $"a layer's weight is 0 to 1, not {weight}");
        }
        var machine = layer.stateMachine;

        var states = item["states"];
        string statesPath = At(path, "states");
        if (states.kind != JsonItemKind.Array)
        {
            if (states.isMissing) Error(statesPath, "a layer needs \"states\"");
            else Wrong(states, typeof(AnimatorState[]), statesPath, "an array of states");
            return;
        }
        if (states.count == 0) Error(statesPath, "a layer needs at least one state");
        // Runs parallel to the document's array, with null where ReadState rejected the entry. If
        // the second of three is rejected, made holds a state, null and a state, so made[2] still
        // belongs to states[2] when the transitions are read.
        var made = new AnimatorState?[states.count];
        for (int i = 0; i < states.count; i++) made[i] = ReadState(machine, states[i], At(statesPath, i));

        for (int i = 0; i < states.count; i++)
        {
            var state = made[i];
            // A rejected state has nothing to hang transitions on, so those written under it are
            // not checked.
            if (state == null) continue;
            var transitions = states[i]["transitions"];
            string at = At(At(statesPath, i), "transitions");
            // Passing state.AddTransition as a delegate lets ReadTransition serve this loop and
            // the any-state loop below; only the owner of the new transition differs.
            if (!transitions.isMissing && transitions.kind != JsonItemKind.Array) Wrong(transitions, typeof(AnimatorStateTransition[]), at, "an array of transitions");
            else for (int j = 0; j < transitions.count; j++) ReadTransition(controller, machine, transitions[j], At(at, j), state.AddTransition);
        }
        var any = item["anyState"];
        string anyPath = At(path, "anyState");
        if (!any.isMissing && any.kind != JsonItemKind.Array) Wrong(any, typeof(AnimatorStateTransition[]), anyPath, "an array of transitions");
        else for (int j = 0; j < any.count; j++) ReadTransition(controller, machine, any[j], At(anyPath, j), machine.AddAnyStateTransition);

        // Without this key the machine keeps the default state it already has. The lookup sees
        // accepted states only, so naming a rejected one is an error too.
        if (item.HasKey("defaultState") && TryGetName(item, "defaultState", path, out var defaultName))
        {
            var state = machine.states.FirstOrDefault(s => s.name == defaultName);
            if (state != null) machine.defaultState = state;
            else Error(At(path, "defaultState"), $"the layer has no state \"{defaultName}\" ({StateList(machine)})");
        }
    }

    /// <summary>
    /// Makes the state and its behaviours, and only lets "transitions" through the key check;
    /// ReadLayer reads those later. Both checks that return null after the name is read come before
    /// AddState, so null means the machine was left unchanged.
    /// </summary>
    private AnimatorState? ReadState(AnimatorStateMachine machine, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimatorState), path, "a state {\"name\", \"clip\", \"transitions\": [...]}");
            return null;
        }
        CheckKeys(item, path, "name", "clip", "speed", "writeDefaultValues", "behaviours", "transitions");
        if (!TryGetName(item, "name", path, out var name)) return null;
        // Transitions and "defaultState" refer to states by name, so a second state of the same
        // name in a layer could not be told apart.
        if (machine.states.Any(s => s.name == name))
        {
            Error(At(path, "name"), $"the layer has a state \"{name}\" already");
            return null;
        }
        AnimationClip? clip = null;
        // If the clip cannot be read, the state is still added, so transitions leading to it do
        // not produce further errors.
        if (item.HasKey("clip")) TryGetOptional(item, "clip", path, out clip);
        var state = machine.AddState(name, clip);
        if (item.HasKey("speed") && TryGetOptional(item, "speed", path, out float speed)) state.speed = speed;
        if (item.HasKey("writeDefaultValues") && TryGetOptional(item, "writeDefaultValues", path, out bool writeDefaults)) state.writeDefaultValues = writeDefaults;

        var behaviours = item["behaviours"];
        string behavioursPath = At(path, "behaviours");
        if (!behaviours.isMissing && behaviours.kind != JsonItemKind.Array) Wrong(behaviours, typeof(StateMachineBehaviour[]), behavioursPath, "an array of behaviours");
        else for (int i = 0; i < behaviours.count; i++)
        {
            var behaviour = ReadBehaviour(behaviours[i], At(behavioursPath, i));
            // Behaviours keep the order of the document, and one that fails is skipped without
            // dropping the state.
            if (behaviour != null) state.behaviours.Add(behaviour);
        }
        return state;
    }

    /// <summary>
    /// Looks the type up in the registry, creates an instance and binds the remaining keys to it as
    /// settings. There is no CheckKeys call with a fixed list here, because which keys are valid
    /// depends on the type.
    /// </summary>
    private StateMachineBehaviour? ReadBehaviour(JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(StateMachineBehaviour), path, "a behaviour {\"type\": \"TypeName\", ...settings}");
            return null;
        }
        if (!TryGetName(item, "type", path, out var typeName)) return null;
        // Two failures meet here: the name is not registered, or it belongs to a type that is not
        // a behaviour. The message below tells them apart by whether type was filled in.
        if (!_registry.TryGet(typeName, out var type) || !typeof(StateMachineBehaviour).IsAssignableFrom(type))
        {
            var similar = _registry.SimilarName(typeName);
            Error(At(path, "type"), type != null
                ? $"\"{typeName}\" is registered, but it is not a state-machine behaviour"
                : similar != null ? $"no state-machine behaviour \"{typeName}\" is registered; did you mean \"{similar}\"?"
                : $"no state-machine behaviour \"{typeName}\" is registered");
            return null;
        }
        StateMachineBehaviour behaviour;
        try
        {
            behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            // Activator wraps an exception thrown by the constructor in a
            // TargetInvocationException, whose own message says nothing useful, so the inner one
            // is shown. A missing constructor has no inner exception and shows its own message.
            Error(At(path, "type"), $"making a {type.Name} failed: {(e.InnerException ?? e).Message}");
            return null;
        }
        // "type" has done its work above and is passed along as a key that is not a setting.
        BindSettings(behaviour, item, path, new[] { "type" });
        return behaviour;
    }

    /// <summary>
    /// The add delegate creates the transition on its owner, either a state or the any-state list
    /// of the machine. It is called only once the destination is known; after that a bad value is
    /// reported and the transition stays, with that property as created.
    /// </summary>
    private void ReadTransition(AnimatorController controller, AnimatorStateMachine machine, JsonItem item, string path,
        Func<AnimatorState, AnimatorStateTransition> add)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimatorStateTransition), path, "a transition {\"to\", \"conditions\": [...]}");
            return;
        }
        CheckKeys(item, path, "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
        if (!TryGetName(item, "to", path, out var to)) return;
        var destination = machine.states.FirstOrDefault(s => s.name == to);
        if (destination == null)
        {
            Error(At(path, "to"), $"the layer has no state \"{to}\" ({StateList(machine)})");
            return;
        }
        var transition = add(destination);
        if (item.HasKey("hasExitTime") && TryGetOptional(item, "hasExitTime", path, out bool hasExitTime)) transition.hasExitTime = hasExitTime;
        if (item.HasKey("exitTime") && TryGetOptional(item, "exitTime", path, out float exitTime))
        {
            // Zero is accepted and there is no upper limit, so 1.5 passes while -0.1 is reported.
            if (exitTime >= 0f) transition.exitTime = exitTime;
            else Error(At(path, "exitTime"), $"an exit time cannot be negative ({exitTime})");
        }
        if (item.HasKey("duration") && TryGetOptional(item, "duration", path, out float duration))
        {
            if (duration >= 0f) transition.duration = duration;
            else Error(At(path, "duration"), $"a duration cannot be negative ({duration})");
        }
        if (item.HasKey("offset") && TryGetOptional(item, "offset", path, out float offset)) transition.offset = offset;
        if (item.HasKey("canTransitionToSelf") && TryGetOptional(item, "canTransitionToSelf", path, out bool toSelf)) transition.canTransitionToSelf = toSelf;

        var conditions = item["conditions"];
        string conditionsPath = At(path, "conditions");
        if (!conditions.isMissing && conditions.kind != JsonItemKind.Array) Wrong(conditions, typeof(AnimatorCondition[]), conditionsPath, "an array of conditions");
        else for (int i = 0; i < conditions.count; i++) ReadCondition(controller, transition, conditions[i], At(conditionsPath, i));
        // This tests the transition rather than the document, so it must come after "hasExitTime"
        // is applied and it respects the value the transition started with. It counts conditions
        // as written, not as accepted: a transition whose only condition was rejected gets that
        // error and not this one as well.
        if (conditions.count == 0 && !transition.hasExitTime)
            Error(path, "a transition without conditions needs \"hasExitTime\": true, or it never fires");
    }

    /// <summary>
    /// Adds the condition in the last statement, after every check has passed, so a faulty one
    /// leaves the transition without it rather than with half of it.
    /// </summary>
    private void ReadCondition(AnimatorController controller, AnimatorStateTransition transition, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimatorCondition), path, "a condition {\"mode\", \"parameter\", \"threshold\"}");
            return;
        }
        CheckKeys(item, path, "mode", "parameter", "threshold");
        // As with parameters, the single | reports a bad mode and a bad parameter name together.
        if (!TryGetRequired(item, "mode", path, out AnimatorConditionMode mode) | !TryGetName(item, "parameter", path, out var name)) return;
        var parameter = controller.parameters.FirstOrDefault(p => p.name == name);
        if (parameter == null)
        {
            Error(At(path, "parameter"), $"the controller has no parameter \"{name}\" ({(controller.parameters.Count == 0 ? "it has none" : "its parameters: " + string.Join(", ", controller.parameters.Select(p => p.name)))})");
            return;
        }
        bool switchMode = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        bool isSwitch = parameter.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        // The mode and the parameter must agree on being a switch. If on an Int gives true against
        // false and the first message; a comparing mode on a Bool gives false against true and the
        // second.
        if (switchMode != isSwitch)
        {
            Error(At(path, "mode"), switchMode
                ? $"{mode} tests a Bool or Trigger; \"{name}\" is a {parameter.type}"
                : $"{mode} compares a Float or Int; \"{name}\" is a {parameter.type} (use If or IfNot)");
            return;
        }
        float threshold = 0f;
        // A threshold is required for comparing modes and refused for If and IfNot, so leaving it
        // out of a comparison is an error rather than a silent comparison with 0. The 0 above
        // reaches AddCondition only for If and IfNot.
        if (item.HasKey("threshold"))
        {
            if (switchMode)
            {
                Error(At(path, "threshold"), $"{mode} takes no threshold");
                return;
            }
            if (!TryGetOptional(item, "threshold", path, out threshold)) return;
        }
        else if (!switchMode)
        {
            Error(At(path, "threshold"), $"{mode} needs a \"threshold\"");
            return;
        }
        transition.AddCondition(mode, threshold, name);
    }

    /// <summary>
    /// Ends the error messages about unknown states, for example "its states: Idle, Run". Rejected
    /// states are not in the machine and so are not listed.
    /// </summary>
    private static string StateList(AnimatorStateMachine machine) =>
        machine.states.Count == 0 ? "it has none" : "its states: " + string.Join(", ", machine.states.Select(s => s.name));
}
