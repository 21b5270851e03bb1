namespace Kesh.Engine.UI;

/// <summary>Marks a component that takes some pointer event.</summary>
public interface IEventHandler { }

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>A press and a release on the same object, without a drag between.</summary>
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }

public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Something dragged was released over this object.</summary>
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The selected object was confirmed (Return on the desktop).</summary>
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData eventData); }

public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData eventData); }

public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData eventData); }
